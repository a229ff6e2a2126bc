using System.ComponentModel;
using System.Diagnostics;
using Lumera.Engine;

/// <summary>The system's default browser: xdg-open on Linux, open on macOS, the shell elsewhere.</summary>
/// <remarks>The address goes to the opener as one argument, never through a shell, and is never logged: it may hold a token.</remarks>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly EngineLog? log;

    public SystemBrowser(EngineLog? log = null)
    {
        this.log = log;
    }

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            log?.Warning("Only http and https addresses are opened in the browser.");
            return false;
        }
        try
        {
            using var process = Process.Start(startInfo(url));
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Warning($"The system browser could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address: nothing else may reach an opener that would run files.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static ProcessStartInfo startInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var opener = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        opener.ArgumentList.Add(url);
        return opener;
    }
}
