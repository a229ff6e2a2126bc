using System.Diagnostics;

namespace Lumera.EndToEnd.Tests;

/// <summary>One run of the real program in a real window (under a virtual display when there is none), in a data folder of its own.</summary>
internal sealed class AppRun : IDisposable
{
    private static readonly TimeSpan timeLimit = TimeSpan.FromMinutes(3);

    private AppRun(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = string.Empty;

    public string Screenshot => Path.Combine(Folder, "screenshot.png");

    /// <summary>The engine log the run wrote.</summary>
    public string Log => File.Exists(logPath) ? File.ReadAllText(logPath) : string.Empty;

    private string logPath => Path.Combine(Folder, "data", "lumera.log");

    /// <summary>Runs the program with <paramref name="arguments"/> plus its own data folder; an input script, when given, is passed with --input-script.</summary>
    public static AppRun Start(IEnumerable<string> arguments, string? inputScript = null) =>
        StartIn(Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N")), arguments, inputScript);

    /// <summary>Runs the program as <see cref="Start"/> does, in <paramref name="folder"/>: a restart on what an earlier run left there.</summary>
    public static AppRun StartIn(string folder, IEnumerable<string> arguments, string? inputScript = null)
    {
        var run = new AppRun(folder);
        Directory.CreateDirectory(run.Folder);
        var all = new List<string>(arguments) { "--DataFolder", Path.Combine(run.Folder, "data") };
        if (!all.Contains("--frame-time"))
        {
            // A fixed step per frame at the frame cap's pace: what follows game time (movement, timers, tweens)
            // goes exactly as far in N frames however loaded the machine is.
            var cap = all.IndexOf("--Window:FrameCap") is var at and >= 0 && int.TryParse(all[at + 1], out var perSecond) && perSecond > 0 ? perSecond : 60;
            all.AddRange(["--frame-time", (1.0 / cap).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)]);
        }
        if (inputScript is not null)
        {
            var scriptPath = Path.Combine(run.Folder, "input.txt");
            File.WriteAllText(scriptPath, inputScript);
            all.AddRange(["--input-script", scriptPath]);
        }
        run.execute(all);
        return run;
    }

    /// <summary>Runs the Showcase for <paramref name="frames"/> frames and saves the last as the screenshot; uncapped unless <paramref name="frameCap"/> says, for movement that follows the clock.</summary>
    public static AppRun Showcase(int frames, string? inputScript = null, int frameCap = 0)
    {
        // A fixed frame time: what moves with the clock moves as far whatever the machine's load.
        var run = Start(["--scene", "Showcase", "--frames", frames.ToString(), "--Window:FrameCap", frameCap.ToString(), "--frame-time", ShowcaseRun.FrameTime], inputScript);
        Assert.True(run.ExitCode == 0, $"the program ended with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        return run;
    }

    public PngImage LoadScreenshot() => PngImage.Load(Screenshot);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void execute(List<string> arguments)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Lumera.Desktop.dll");
        using var display = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualDisplay.Start() : null;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }
        // The embedded services' password hashing is made slow on purpose; at its full cost a sign-in under load
        // can outlast any frame budget of a script. The e2e runs test the flow, not the hashing's strength.
        start.Environment["Identity__PasswordIterations"] = "1000";
        start.ArgumentList.Add(app);
        if (arguments.Contains("--frames"))
        {
            arguments.AddRange(["--screenshot", Screenshot]);
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program ran longer than {timeLimit}.");
        }
        ExitCode = process.ExitCode;
        Output = output.Result + errors.Result;
    }
}
