using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lumera.EndToEnd.Tests;

/// <summary>An Xvfb server of one run's own, for a machine without a display.</summary>
/// <remarks>
/// The server picks a free display number itself and reports it (-displayfd), so runs started at the same
/// moment never share one: xvfb-run -a guesses a free number before its server takes it, and two runs
/// guessing alike end with one of them refused by the other's server.
/// </remarks>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan startLimit = TimeSpan.FromSeconds(30);

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":101".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("There is no display and no Xvfb to make one: apt-get install -y xvfb.", e);
        }
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();
        // The number arrives once the server listens on it.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(startLimit) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            stop(server);
            lock (errors)
            {
                throw new InvalidOperationException($"Xvfb gave no display number:\n{errors}");
            }
        }
        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => stop(server);

    private static void stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        server.Dispose();
    }
}
