using System.Diagnostics;
using System.Globalization;

namespace Lumera.Bench;

/// <summary>
/// A warm start of the program to its first frame (embedded services over a seeded data folder,
/// the Showcase scene), beside a bare raylib program that opens the same window and draws the
/// same first frame. Each start is a fresh process; the two alternate.
/// </summary>
/// <remarks>
/// The first frame counts as shown when its screenshot appears: both sides save one, so the
/// picture's encoding costs them the same.
/// </remarks>
internal static class StartBenchmark
{
    public const string Switch = "--start";

    /// <summary>The bare side in this process: <c>--start-bare SCREENSHOT</c>.</summary>
    public const string BareSwitch = "--start-bare";

    /// <summary>Options: "--rounds N" (5) starts per side.</summary>
    public static int Run(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 5);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Lumera.Desktop.exe" : "Lumera.Desktop");
            var data = Path.Combine(folder, "data");
            string[] appArguments(string shot) => ["--DataFolder", data, "--scene", ShowcaseScene.Name, "--frames", "1", "--screenshot", shot];
            // The first start seeds the data folder; the timed ones start warm over it.
            var cold = timeToFile(new ProcessStartInfo(app, appArguments(Path.Combine(folder, "cold.png"))), Path.Combine(folder, "cold.png"));
            Console.WriteLine($"Start to the first frame (its screenshot written), {rounds} fresh processes per side, alternating; seconds");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold start (seeding): {cold:F3}"));
            var ours = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var shot = Path.Combine(folder, $"{round}");
                var oursFirst = round % 2 == 1;
                foreach (var side in oursFirst ? new[] { "ours", "bare" } : ["bare", "ours"])
                {
                    if (side == "ours")
                    {
                        ours.Add(timeToFile(new ProcessStartInfo(app, appArguments(shot + "-ours.png")), shot + "-ours.png"));
                    }
                    else
                    {
                        bare.Add(timeToFile(BenchProcess.StartInfo([BareSwitch, shot + "-bare.png"]), shot + "-bare.png"));
                    }
                }
            }
            var (oursMedian, bareMedian) = (BenchProcess.Median(ours), BenchProcess.Median(bare));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"warm start: ours {oursMedian:F3} (best {ours.Min():F3}), bare {bareMedian:F3} (best {bare.Min():F3}), ratio {oursMedian / bareMedian:F2} (best {ours.Min() / bare.Min():F2})"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare side: a window, the Showcase's first frame saved to the given path, and out.</summary>
    public static int RunBare(string[] args)
    {
        var shot = args[Array.IndexOf(args, BareSwitch) + 1];
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        try
        {
            using var bare = new BareShowcase(ShowcaseScene.DefaultSphereCount);
            bare.Frame(0, shot);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Seconds from starting the process until <paramref name="file"/> exists; waits for the process to end.</summary>
    private static double timeToFile(ProcessStartInfo start, string file)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        while (!File.Exists(file) && !process.HasExited)
        {
            Thread.Sleep(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        process.WaitForExit();
        if (!File.Exists(file))
        {
            throw new InvalidOperationException($"{start.FileName} ended with {process.ExitCode} before its first frame:\n{output.Result}{errors.Result}");
        }
        return seconds;
    }
}
