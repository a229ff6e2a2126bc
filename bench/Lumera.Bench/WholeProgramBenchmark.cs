using System.Diagnostics;
using System.Globalization;
using Lumera.Services;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// The whole program under a display, each run a fresh process: "Main" at the demo place with the
/// 10,000-point noise survey switched on and coloured by its level. Its frame time (from two runs
/// that differ only in their frame count, uncapped) beside bare raylib drawing 10,000 instanced
/// spheres; its peak working set; and the warm start into "Main" of a remembered user with the
/// services gone.
/// </summary>
/// <remarks>
/// The services are the benchmark's own on 127.0.0.1, so that they can be stopped while the
/// program's data folder keeps what it saw of them under the same addresses.
/// </remarks>
internal static class WholeProgramBenchmark
{
    public const string Switch = "--whole";

    private const string enteredMain = "Detected the user is logged in, switching to the main scene.";

    /// <summary>By this frame the survey is built and coloured: the projects drawer at 200, the project at 240, the survey at 300, the attribute at 500.</summary>
    private const int settledFrame = 700;

    /// <summary>Options: "--rounds N" (3) per figure, "--frames N" (300) timed beyond the settled frame.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 3);
        var frames = FrameBenchmark.Option(args, "--frames", 300);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        try
        {
            var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(folder, "services"),
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
            string[] addresses =
            [
                "--AccountApiBaseUrl", services.AccountApiBaseUrl, "--DataApiBaseUrl", services.DataApiBaseUrl,
                "--WebPortalBaseUrl", services.WebPortalBaseUrl, "--IdentityBaseUrl", services.IdentityBaseUrl,
            ];
            var survey = Path.Combine(folder, "survey.txt");
            File.WriteAllText(survey, "200 click 74 24\n240 click 170 206\n300 click 170 294\n460 click 206 24\n500 click 1110 116\n540 click 206 24\n");
            var signIn = Path.Combine(folder, "sign-in.txt");
            File.WriteAllText(signIn, "5 click 640 298\n8 type demo@lumera.local\n10 key Tab\n12 type lumera-demo\n14 key Enter\n");
            string[] app(int count, string script) =>
                ["--DataFolder", data, "--frames", count.ToString(CultureInfo.InvariantCulture), "--Window:FrameCap", "0", "--input-script", script, .. addresses];

            // The first run signs in and caches everything; from then on the user is remembered.
            run(app(settledFrame, signIn));
            Console.WriteLine($"Main at the demo place, the noise survey (10,000 points) coloured by level_db, 1280x720, uncapped; {rounds} rounds, fresh processes");
            var perFrame = new List<double>();
            var workingSet = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var shortRun = run(app(settledFrame, survey));
                var longRun = run(app(settledFrame + frames, survey));
                perFrame.Add((longRun.Seconds - shortRun.Seconds) * 1000 / frames);
                workingSet.Add(longRun.PeakMegabytes);
                bare.Add(BenchProcess.Run(DatasetBenchmark.WindowSwitch, "bare-points", "10000", frames.ToString(CultureInfo.InvariantCulture))["frame"]);
            }
            var (ours, baseline) = (BenchProcess.Median(perFrame), BenchProcess.Median(bare));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame: ours {ours:F2} ms (runs of {settledFrame} and {settledFrame + frames} frames, difference), bare instanced spheres {baseline:F2} ms, ratio {ours / baseline:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set: {BenchProcess.Median(workingSet):F0} MB (max {workingSet.Max():F0})"));

            await services.DisposeAsync();
            var starts = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                starts.Add(timeToMain(app(120, survey), Path.Combine(data, "lumera.log")));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"warm start offline, process start to the switch into Main: median {BenchProcess.Median(starts):F3} s (best {starts.Min():F3})"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Lumera.Desktop.exe" : "Lumera.Desktop");

    /// <summary>Runs the program to its end: seconds taken and the peak working set seen.</summary>
    private static (double Seconds, double PeakMegabytes) run(string[] arguments)
    {
        var clock = Stopwatch.StartNew();
        using var process = start(arguments);
        long peak = 0;
        while (!process.WaitForExit(20))
        {
            try
            {
                process.Refresh();
                peak = Math.Max(peak, process.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                // It ended between the wait and the read: the loop's next wait says so.
            }
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the program ended with {process.ExitCode}");
        }
        return (seconds, peak / 1e6);
    }

    /// <summary>Seconds from starting the program until its log has one more switch into "Main"; waits for it to end.</summary>
    private static double timeToMain(string[] arguments, string log)
    {
        int switches() => File.Exists(log) ? countOf(readShared(log), enteredMain) : 0;
        var before = switches();
        var clock = Stopwatch.StartNew();
        using var process = start(arguments);
        double? seconds = null;
        while (seconds is null && !process.HasExited)
        {
            if (switches() > before)
            {
                seconds = clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(5);
        }
        process.WaitForExit();
        return seconds ?? (switches() > before ? clock.Elapsed.TotalSeconds : throw new InvalidOperationException("the program never entered Main"));
    }

    private static Process start(string[] arguments)
    {
        var info = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    private static string readShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int countOf(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}
