using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// The headless frame at rest with a user dataset of 10,000 to 300,000 labelled points built and coloured by an attribute,
/// the camera still: the frame thread's CPU per frame, median and p99, and the process's peak working set, beside the bare
/// per-frame work of the same content. Each size and side runs in a fresh process; the order of the sides turns by round.
/// </summary>
/// <remarks>
/// The bare side is what any program must do each frame to show the same content: a plain loop over the same number of
/// transforms (one per point, one per label) handing each point's world matrix and colour and each label's position and
/// text to the same headless backend that our side's frame hands its camera's view to. It has no components and no engine frame.
/// A third side is our frame over the engine's own headless backend, which hands nothing over: the engine's cost alone.
/// </remarks>
internal static class FrameAtRestBenchmark
{
    public const string Switch = "--frame-at-rest";

    /// <summary>One side in this process: <c>--frame-at-rest-run ours|bare|engine POINTS FRAMES</c>.</summary>
    public const string RunSwitch = "--frame-at-rest-run";

    private static readonly int[] defaultSizes = [10_000, 50_000, 100_000, 300_000];

    private static readonly string[] sides = ["ours", "bare", "engine"];

    /// <summary>Options: "--frames N" (300) timed per process, "--rounds N" (2) processes per side and size, "--points a,b,c".</summary>
    public static int Run(string[] args)
    {
        var frames = FrameBenchmark.Option(args, "--frames", 300);
        var rounds = FrameBenchmark.Option(args, "--rounds", 2);
        var sizes = FrameBenchmark.Value(args, "--points") is { } list
            ? list.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray()
            : defaultSizes;
        Console.WriteLine($"Headless frame at rest, labelled points coloured by an attribute, camera still: {frames} frames per process, {rounds} processes per side and size, the order of the sides turning by round; "
            + "CPU ms of the frame thread" + (ThreadClock.IsCpuTime ? string.Empty : " (wall time: no thread CPU clock here)") + "; medians over rounds");
        Console.WriteLine($"{"points",8} {"ours med",9} {"ours p99",9} {"bare med",9} {"bare p99",9} {"ratio",6} {"engine med",11} {"engine p99",11} {"destroy",8} {"ours MB",8} {"bare MB",8} {"load",6}");
        foreach (var count in sizes)
        {
            var runs = sides.ToDictionary(s => s, _ => new List<Dictionary<string, double>>());
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < sides.Length; i++)
                {
                    var side = sides[(round + i) % sides.Length];
                    runs[side].Add(BenchProcess.Run(RunSwitch, side, count.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture)));
                }
            }
            double median(string side, string key) => BenchProcess.Median(runs[side].Select(r => r[key]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,8} {median("ours", "median"),9:F3} {median("ours", "p99"),9:F3} {median("bare", "median"),9:F3} {median("bare", "p99"),9:F3} {median("ours", "median") / median("bare", "median"),6:F2} "
                + $"{median("engine", "median"),11:F3} {median("engine", "p99"),11:F3} {median("engine", "destroy"),8:F3} {median("ours", "peakMB"),8:F0} {median("bare", "peakMB"),8:F0} {File.ReadAllText("/proc/loadavg").Split(' ')[0],6}"));
        }
        Console.WriteLine("ours and bare hand the same items to the same backend; ratio: our median over the bare one; engine: our frame over the engine's headless backend, which hands nothing over; "
            + "destroy: the engine's frame median while each frame destroys one point more; MB: peak working set of the process, our build included");
        return 0;
    }

    public static int RunOne(string[] args)
    {
        var at = Array.IndexOf(args, RunSwitch);
        var side = args[at + 1];
        var count = int.Parse(args[at + 2], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[at + 3], CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var submitting = new SubmittingBackend();
        IGameBackend backend = side == "engine" ? new HeadlessBackend(ScriptedInputSource.Parse(string.Empty)) : submitting;
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder, Clock = new SystemClock(), Backend = backend });
            var frame = side switch
            {
                "ours" or "engine" => ours(game, count),
                "bare" => bare(game, count, submitting),
                _ => throw new ArgumentException($"Unknown side \"{side}\": ours, bare or engine."),
            };
            // Both sides timed on a settled heap, not on the garbage of our side's build.
            GC.Collect();
            var times = FrameBenchmark.Time(frames, frame, () => 0).Select(t => t.Cpu).Order().ToArray();
            if (side != "engine" && submitting.Submitted != (count, count))
            {
                throw new InvalidOperationException($"The {side} side handed over {submitting.Submitted} items, not {count} points and {count} labels.");
            }
            var destroying = side == "engine" ? destroyFrames(game, frames) : [double.NaN];
            using var self = Process.GetCurrentProcess();
            BenchProcess.Report([
                ("median", BenchProcess.Median(times)),
                ("p99", times[(int)Math.Ceiling(0.99 * times.Length) - 1]),
                ("destroy", BenchProcess.Median(destroying)),
                ("peakMB", self.PeakWorkingSet64 / (double)(1 << 20)),
            ]);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The dataset built under a dataset manager with its attribute active, seen by a still main camera; the frame is the game's.</summary>
    private static Action ours(Game game, int count)
    {
        Prefabs.Register(game);
        new SceneObject("Labels");
        mainCamera();
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        var dataset = DatasetBenchmark.Points(count);
        manager.activeDatasets[dataset.id!] = dataset;
        dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet([]), manager);
        var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
        while (!builder.IsFinished)
        {
            game.Step();
        }
        manager.ToggleAttribute("v");
        return game.Step;
    }

    /// <summary>The CPU ms of frames that each destroy one point besides the dataset's, as the near-me layers' refreshes do.</summary>
    private static double[] destroyFrames(Game game, int frames)
    {
        const int warmUp = 20;
        var template = Halcyonworks.Caching.CachedResource.Load<Template>(TemplatePaths.Sphere)!;
        var parent = new SceneObject("Doomed").Transform;
        var doomed = Enumerable.Range(0, frames + warmUp).Select(_ => template.Instantiate(parent)).ToArray();
        game.Step();
        var times = new List<double>(frames);
        for (var i = 0; i < doomed.Length; i++)
        {
            doomed[i].Destroy();
            var start = ThreadClock.Now;
            game.Step();
            if (i >= warmUp)
            {
                times.Add(ThreadClock.Now - start);
            }
        }
        return [.. times];
    }

    /// <summary>The same points and labels as bare objects with their colours and texts in arrays; the frame hands each over in a plain loop.</summary>
    private static Action bare(Game game, int count, SubmittingBackend backend)
    {
        var camera = mainCamera();
        var dataset = DatasetBenchmark.Points(count);
        var points = new Transform[count];
        var colours = new Color[count];
        var labels = new Transform[count];
        var texts = new string[count];
        var values = dataset.points.Select(p => p.AttributeValueAsFloat("v")!.Value).Order().ToArray();
        // Under one parent each, as our side's are: a scene's roots are few.
        var data = new SceneObject("Data").Transform;
        var labelParent = new SceneObject("Labels").Transform;
        for (var i = 0; i < count; i++)
        {
            var position = DatasetBenchmark.PointPosition(dataset, i);
            points[i] = new SceneObject("Point", data).Transform;
            points[i].LocalPosition = position;
            labels[i] = new SceneObject("Label", labelParent).Transform;
            labels[i].Position = position + DatasetGeometryBuilder.labelOffset;
            texts[i] = dataset.points[i].name!;
            colours[i] = bucketColour(values, dataset.points[i].AttributeValueAsFloat("v")!.Value);
        }
        return () =>
        {
            backend.BeginDrawing(clear: true);
            var mask = camera.DrawnLayers;
            for (var i = 0; i < points.Length; i++)
            {
                if ((mask & (1 << points[i].SceneObject.Layer)) != 0)
                {
                    backend.Submit(points[i].LocalToWorld, colours[i]);
                }
            }
            for (var i = 0; i < labels.Length; i++)
            {
                if ((mask & (1 << labels[i].SceneObject.Layer)) != 0)
                {
                    backend.Submit(labels[i].Position, texts[i]);
                }
            }
        };
    }

    // The five buckets of equal count, worked out once: the colours of the same content, not a cost of the frame.
    private static Color bucketColour(float[] sorted, float value)
    {
        var step = sorted.Length / 5;
        var bucket = 0;
        while (bucket < 4 && value > sorted[(bucket + 1) * step])
        {
            bucket++;
        }
        return AttributeColors.ToColor(HueColor.FromHue(0.6666667f * (1 - (bucket / 4f))));
    }

    private static Camera mainCamera()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = DatasetBenchmark.View.Position;
        camera.Transform.LookAt(DatasetBenchmark.View.Target);
        return camera.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.FarPlane = MainScene.CameraFarPlane;
        });
    }
}
