using System.ComponentModel;
using System.Diagnostics;
using Lumera.Engine;

/// <summary>The system's default browser: xdg-open on Linux, open on macOS, the shell elsewhere.</summary>
/// <remarks>The address goes to the opener as one argument, never through a shell, and is never logged: it may hold a one-time code.</remarks>
public sealed class SystemBrowser : IBrowserLauncher
{
    /// <summary>How long the opener's answer is awaited; one still running then has handed the page to a browser that stays.</summary>
    public static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(15);

    private readonly EngineLog? log;
    private readonly string? opener;

    /// <param name="opener">The program that opens addresses; the system's own unless given.</param>
    public SystemBrowser(EngineLog? log = null, string? opener = null)
    {
        this.log = log;
        this.opener = opener;
    }

    public async Task<bool> OpenAsync(string url)
    {
        if (!IsWebAddress(url))
        {
            log?.Warning("Only http and https addresses are opened in the browser.");
            return false;
        }
        var start = startInfo(url);
        try
        {
            using var process = Process.Start(start);
            // The shell hands the address on and gives nothing back to wait for.
            if (process is null || !start.RedirectStandardOutput)
            {
                return true;
            }
            // Read, so a talkative opener never blocks on a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var patience = new CancellationTokenSource(OpenerPatience);
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            await Task.WhenAll(output, errors);
            if (process.ExitCode != 0)
            {
                log?.Warning($"The browser could not open the page: {start.FileName} exited with code {process.ExitCode}.");
                return false;
            }
            return true;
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

    private ProcessStartInfo startInfo(string url)
    {
        if (opener is null && OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
