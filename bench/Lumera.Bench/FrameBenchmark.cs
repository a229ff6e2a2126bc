using System.Diagnostics;
using System.Globalization;
using Lumera.Engine;
using Lumera.Engine.Raylib;

namespace Lumera.Bench;

/// <summary>
/// The Showcase scene's frame beside raylib drawing the same content bare, at several sphere counts.
/// Every configuration runs in a fresh process and the two sides alternate which goes first, so
/// neither inherits the other's state or the machine's mood of the moment.
/// </summary>
/// <remarks>
/// Two figures per count: the frame time ratio (ours over bare, median frames, median over rounds)
/// and the engine's CPU time per frame outside the backend, per renderer. The latter is CPU time of
/// the frame thread, so a busy machine inflates it less than it does wall time; the software
/// rasteriser's time lands in the backend and on its own threads, where it cannot hide it.
/// </remarks>
internal static class FrameBenchmark
{
    public const string Switch = "--showcase-frames";

    /// <summary>Runs one side in this process: <c>--frame-run bare|ours SPHERES FRAMES [--screenshot PATH]</c>.</summary>
    public const string RunSwitch = "--frame-run";

    // The runtime compiles a method fully only after some thirty calls and a pause without new
    // methods: a short warm-up would time half-compiled code on our side and hardly any on the bare one.
    private const int warmUpFrames = 40;
    private const double warmUpSeconds = 1.5;

    private static readonly int[] defaultCounts = [1_000, 10_000, 50_000];

    /// <summary>Options: "--frames N" (30) timed per process, "--rounds N" (3) processes per side and count, "--spheres a,b,c".</summary>
    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 30);
        var rounds = Option(args, "--rounds", 3);
        var counts = Value(args, "--spheres") is { } list
            ? list.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray()
            : defaultCounts;
        Console.WriteLine($"Showcase frame against bare raylib drawing the same content: {frames} frames after {warmUpFrames} and {warmUpSeconds} s to warm up, "
            + $"{rounds} fresh processes per side, first side alternating; medians of frames, then of rounds");
        Console.WriteLine($"{"spheres",8} {"bare ms",9} {"ours ms",9} {"ratio",6} {"best",6} {"engine ms",10} {"µs/renderer",12} {"cpu Δ ms",9}");
        foreach (var count in counts)
        {
            var bare = new List<Dictionary<string, double>>();
            var ours = new List<Dictionary<string, double>>();
            for (var round = 0; round < rounds; round++)
            {
                var sides = round % 2 == 0 ? new[] { "bare", "ours" } : ["ours", "bare"];
                foreach (var side in sides)
                {
                    var result = BenchProcess.Run(RunSwitch, side, count.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture));
                    (side == "bare" ? bare : ours).Add(result);
                }
            }
            var bareFrame = BenchProcess.Median(bare.Select(r => r["frame"]));
            var ourFrame = BenchProcess.Median(ours.Select(r => r["frame"]));
            var best = ours.Min(r => r["frame"]) / bare.Min(r => r["frame"]);
            var engine = BenchProcess.Median(ours.Select(r => r["engine"]));
            // What the frame thread spends beyond the bare program's thread doing the same drawing.
            var cpuDelta = BenchProcess.Median(ours.Select(r => r["cpu"])) - BenchProcess.Median(bare.Select(r => r["cpu"]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,8} {bareFrame,9:F2} {ourFrame,9:F2} {ourFrame / bareFrame,6:F3} {best,6:F3} {engine,10:F3} {engine * 1000 / count,12:F3} {cpuDelta,9:F2}"));
        }
        Console.WriteLine("ratio: ours over bare frame time; best: best round over best round; engine: CPU time of a frame outside the backend;"
            + " cpu Δ: frame thread CPU time, ours minus bare" + (ThreadClock.IsCpuTime ? string.Empty : " (wall time: no thread CPU clock here)"));
        return 0;
    }

    /// <summary>One side, one sphere count, in this process; prints the medians of its frames as a result line.</summary>
    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, RunSwitch);
        var side = args[at + 1];
        var count = int.Parse(args[at + 2], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[at + 3], CultureInfo.InvariantCulture);
        var screenshot = Value(args, "--screenshot");
        var times = side switch
        {
            "bare" => bareFrames(count, frames, screenshot),
            "ours" => ourFrames(count, frames, screenshot),
            _ => throw new ArgumentException($"Unknown side \"{side}\": bare or ours."),
        };
        BenchProcess.Report([
            ("frame", BenchProcess.Median(times.Select(t => t.Wall))),
            ("cpu", BenchProcess.Median(times.Select(t => t.Cpu))),
            ("engine", side == "ours" ? BenchProcess.Median(times.Select(t => t.Engine)) : 0),
        ]);
        return 0;
    }

    public static int Option(string[] args, string name, int fallback) =>
        Value(args, name) is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    internal static string? Value(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static List<FrameTime> bareFrames(int count, int frames, string? screenshot)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.SetTargetFPS(0);
        try
        {
            using var bare = new BareShowcase(count);
            var times = Time(frames, () => bare.Frame(1f / 60), () => 0);
            if (screenshot is not null)
            {
                bare.Frame(1f / 60, screenshot);
            }
            return times;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static List<FrameTime> ourFrames(int count, int frames, string? screenshot)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var raylib = new RaylibBackend(new RaylibBackendOptions { FrameCap = 0, Resizable = false });
        var backend = new TimedBackend(raylib);
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder, Backend = backend });
            ShowcaseScene.Register(game, count);
            game.Scenes.Load(ShowcaseScene.Name);
            var times = Time(frames, game.Step, backend.TakeElapsed);
            if (screenshot is not null)
            {
                raylib.RequestScreenshot(screenshot);
                game.Step();
            }
            return times;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Times <paramref name="frames"/> frames after the warm-up; <paramref name="backendCpu"/> gives the CPU time the backend took in the frame just run.</summary>
    internal static List<FrameTime> Time(int frames, Action frame, Func<double> backendCpu)
    {
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < warmUpFrames || warming.Elapsed.TotalSeconds < warmUpSeconds; i++)
        {
            frame();
        }
        backendCpu();
        var times = new List<FrameTime>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var cpu = ThreadClock.Now;
            clock.Restart();
            frame();
            var wall = clock.Elapsed.TotalMilliseconds;
            cpu = ThreadClock.Now - cpu;
            times.Add(new FrameTime(wall, cpu, cpu - backendCpu()));
        }
        return times;
    }
}
