/*
 * Measures what datasets cost as scene objects, in two layers: headless figures taken in the
 * calling process, and window figures taken in child processes. Run prints the headless figures
 * first and, when a display is set, has alternate start processes whose arguments lead to
 * RunWindow, which measures one side and reports medians under the names "frame", "cpu" and
 * "engine". Points, Lines and View supply the data and viewpoint. The static bytesPerPoint carries
 * one extra result from instantiation to Run, so it has to be read after that call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Lumera.Engine.Raylib;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

namespace Lumera.Bench;

/// <summary>
/// Datasets as scene objects, each figure beside the bare cost of the same work: instantiating
/// 10,000 labelled points over frames against creating them in one go; the headless frame with the
/// dataset built and an attribute active against a plain loop doing its colour and label work;
/// terrain lookups through the index against the scan; and, under a display, the dataset's frame
/// against raylib drawing the same spheres in one batch, and lines as built bands against drawing
/// them in immediate mode each frame.
/// </summary>
internal static class DatasetBenchmark
{
    public const string Switch = "--dataset-bench";

    /// <summary>One window side in this process: <c>--dataset-window points|bare-points|lines|immediate-lines COUNT FRAMES</c>.</summary>
    public const string WindowSwitch = "--dataset-window";

    /// <summary>
    /// Used for the headless figures and also passed as an argument to the window processes, so
    /// changing it here moves both together.
    /// </summary>
    public const int PointCount = 10_000;

    /// <summary>
    /// Sets the points generated per line and is printed in the line figures of Run, so the text
    /// follows the data.
    /// </summary>
    private const int lineLength = 20;

    /// <summary>
    /// Works from cheap to demanding: the three headless measurements need no window, so their
    /// lines are printed even where the method later stops for want of a display.
    /// </summary>
    public static int Run(string[] args)
    {
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine("Datasets as scene objects (a shared machine: figures are noisy)");

        var (slices, buildFrames, uncollected, bareBuild) = instantiation();
        Console.WriteLine(string.Create(culture, $"instantiate {PointCount} labelled points: {buildFrames.Count} frames; the builder's slices median {percentile(slices, 0.5):F2} ms, p99 {percentile(slices, 0.99):F2} ms, max {slices.Max():F2} ms; "
            + $"whole frames median {percentile(buildFrames, 0.5):F2} ms, max {buildFrames.Max():F2} ms; all objects made in one go {bareBuild:F1} ms"));
        Console.WriteLine(string.Create(culture, $"  {bytesPerPoint:F0} bytes allocated per labelled point"));
        // DefaultIfEmpty supplies a 0 when every slice had a collection in it, because Max on an
        // empty list of doubles throws.
        Console.WriteLine(string.Create(culture, $"  the {uncollected.Count} of {slices.Count} slices without a garbage collection in them: max {uncollected.DefaultIfEmpty().Max():F2} ms"));

        var (still, bareStill, moving, bareMoving) = builtFrame();
        Console.WriteLine(string.Create(culture, $"headless frame, {PointCount} points and labels built, attribute active: camera still {still:F2} ms (bare loop of the colour work {bareStill:F2} ms); "
            + $"camera moving {moving:F2} ms (bare loop of the colour and label work {bareMoving:F2} ms)"));

        var (scan, index) = terrainLookups();
        Console.WriteLine(string.Create(culture, $"terrain lookup over 9 cells of 65x65 vertices: scan {scan:F1} µs, index {index:F3} µs ({scan / index:F0}x)"));

        // An unset or empty DISPLAY ends the run here with exit code 0: having no display counts
        // as a shorter run, not a failure. Everything below opens windows in child processes.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: the window figures need one (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 0;
        }
        // Kept as text because it is only printed and handed on as a command-line argument; the
        // rounds stay a number, since they are looped over in this process.
        var frames = FrameBenchmark.Option(args, "--frames", 40).ToString(culture);
        var rounds = FrameBenchmark.Option(args, "--rounds", 3);
        Console.WriteLine($"window figures: medians of {frames} frames, then of {rounds} fresh processes per side, the first side alternating");
        var points = PointCount.ToString(culture);
        // The argument order is fixed by RunWindow: switch, side, count, frames. The returned
        // dictionaries are indexed by the names RunWindow reports, so a renamed figure must change
        // in both places.
        var (ours, bare) = alternate(rounds, [WindowSwitch, "points", points, frames], [WindowSwitch, "bare-points", points, frames]);
        var (plain, _) = alternate(rounds, [WindowSwitch, "points-plain", points, frames], null);
        Console.WriteLine(string.Create(culture, $"window frame, {PointCount} points with labels and attribute colours: {ours["frame"]:F2} ms (engine outside the backend {ours["engine"]:F2} ms); "
            + $"without labels {plain["frame"]:F2} ms; bare instanced batch of the same spheres {bare["frame"]:F2} ms; ratio {ours["frame"] / bare["frame"]:F2}, without labels {plain["frame"] / bare["frame"]:F2}"));
        // A scene with zero lines gives the cost of an empty frame. Its CPU time is subtracted
        // from both line sides below, so with 2 ms empty and 5 ms with bands, 3 ms is printed for
        // the lines; the wall times in brackets are left whole.
        var (empty, _) = alternate(rounds, [WindowSwitch, "lines", "0", frames], null);
        Console.WriteLine(string.Create(culture, $"lines, frame thread CPU beyond an empty frame ({empty["cpu"]:F2} ms), the software rasteriser's share on that thread included:"));
        foreach (var count in new[] { 1_000, 5_000 })
        {
            var (bands, immediate) = alternate(rounds, [WindowSwitch, "lines", count.ToString(culture), frames], [WindowSwitch, "immediate-lines", count.ToString(culture), frames]);
            Console.WriteLine(string.Create(culture, $"  {count} lines of {lineLength} points: built bands {bands["cpu"] - empty["cpu"]:F2} ms (frame {bands["frame"]:F2} ms, outside the backend {bands["engine"]:F2} ms); "
                + $"rebuilt in immediate mode each frame {immediate["cpu"] - empty["cpu"]:F2} ms (frame {immediate["frame"]:F2} ms)"));
        }
        return 0;
    }

    /// <summary>Runs both sides <paramref name="rounds"/> times in fresh processes, the first side alternating; the median of each figure per side.</summary>
    private static (Dictionary<string, double> First, Dictionary<string, double> Second) alternate(int rounds, string[] first, string[]? second)
    {
        // List a holds the runs of the first side and b those of the second, whichever ran earlier
        // in a round. Round 0 runs first then second, round 1 second then first, so slow drift of
        // the machine does not always fall on the same side.
        var a = new List<Dictionary<string, double>>();
        var b = new List<Dictionary<string, double>>();
        for (var round = 0; round < rounds; round++)
        {
            if (second is not null && round % 2 == 1)
            {
                b.Add(BenchProcess.Run(second));
            }
            a.Add(BenchProcess.Run(first));
            if (second is not null && round % 2 == 0)
            {
                b.Add(BenchProcess.Run(second));
            }
        }
        // Takes the figure names from the first run, so all runs of a side must report the same
        // ones. A side without runs, as when second is null, gives an empty dictionary.
        Dictionary<string, double> medians(List<Dictionary<string, double>> runs) =>
            runs.Count == 0 ? [] : runs[0].Keys.ToDictionary(k => k, k => BenchProcess.Median(runs.Select(r => r[k])));
        return (medians(a), medians(b));
    }

    /// <summary>
    /// The child's end of alternate: it measures a single side in a fresh process, so no side
    /// inherits warm code, heap or window state from another. The switch must be followed by side,
    /// count and frames; an unknown side throws.
    /// </summary>
    public static int RunWindow(string[] args)
    {
        var at = Array.IndexOf(args, WindowSwitch);
        var side = args[at + 1];
        var count = int.Parse(args[at + 2], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[at + 3], CultureInfo.InvariantCulture);
        var times = side switch
        {
            "points" => ourWindow(count, frames, points: true, labels: true),
            "points-plain" => ourWindow(count, frames, points: true, labels: false),
            "lines" => ourWindow(count, frames, points: false, labels: false),
            "bare-points" or "immediate-lines" => BareDatasetWindow.Frames(side, count, frames),
            _ => throw new ArgumentException($"Unknown side \"{side}\"."),
        };
        // Each figure is a median of its own over the frames, so the three values need not come
        // from the same frame.
        BenchProcess.Report([
            ("frame", BenchProcess.Median(times.Select(t => t.Wall))),
            ("cpu", BenchProcess.Median(times.Select(t => t.Cpu))),
            ("engine", BenchProcess.Median(times.Select(t => t.Engine))),
        ]);
        return 0;
    }

    /// <summary>The camera of the window figures: south of the data and above it, in scene units.</summary>
    public static (Vector3 Position, Vector3 Target) View => (new Vector3(0, 900, -2600), new Vector3(0, 0, 400));

    /// <summary>A dataset of <paramref name="count"/> named points on a square grid around the origin, each with a numeric attribute.</summary>
    public static Dataset Points(int count)
    {
        // The smallest square that holds all points: 10,000 give a side of 100, 10 give 4 with the
        // last row part filled. Point 0 then lies at (-600, -600) and point 9,999 at (588, 588),
        // 12 apart in each direction. The attribute value repeats after 97 points, running from 0
        // to 96.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var dataset = new Dataset
        {
            id = "bench",
            points = [.. Enumerable.Range(0, count).Select(i =>
            {
                var p = new Point
                {
                    name = $"P{i}",
                    point = [((i % side) - (side / 2)) * 12f, ((i / side) - (side / 2)) * 12f, 2],
                    attributes = [new Attribute { key = "v", value = (i % 97).ToString(CultureInfo.InvariantCulture) }],
                };
                // The objects are built in code, so the after-read step is called by hand, first
                // on each point and then on the dataset that holds them.
                p.OnAfterRead();
                return p;
            })],
        };
        dataset.OnAfterRead();
        return dataset;
    }

    /// <summary>Where point <paramref name="i"/> of <see cref="Points"/> stands in the scene.</summary>
    public static Vector3 PointPosition(Dataset dataset, int i) => GlobalTransform.TransformPoint(dataset.points[i].Coordinate);

    /// <summary><paramref name="count"/> lines of twenty points each, side by side and wavy.</summary>
    public static Vector3[][] Lines(int count) =>
        [.. Enumerable.Range(0, count).Select(l => Enumerable.Range(0, lineLength)
            .Select(k => new Vector3(((l % 100) - 50) * 30f + (10 * MathF.Sin(k + l)), 5, ((l / 100) - 25) * 30f + (k * 6f)))
            .ToArray())];

    /// <summary>
    /// Written by instantiation at the end of each of its runs, so the value left is that of the
    /// second, warm run; it is 0 until then.
    /// </summary>
    private static double bytesPerPoint;

    /// <summary>
    /// Steps a game until the builder is done and derives the builder's own share of each frame
    /// from the clock readings made during that step. The bare side then makes the same objects in
    /// one loop in a new game.
    /// </summary>
    private static (List<double> Slices, List<double> Frames, List<double> Uncollected, double Bare) instantiation()
    {
        var slices = new List<double>();
        var frames = new List<double>();
        var collected = new List<bool>();
        // Twice, so that the second run's figures are of warm code.
        for (var run = 0; run < 2; run++)
        {
            // Drops what the first run recorded. The three lists are cleared together because
            // collected is matched to slices by index.
            slices.Clear();
            frames.Clear();
            collected.Clear();
            var clock = new ReadingClock();
            using var game = headless(clock);
            var dataset = Points(PointCount);
            dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet([]), null);
            var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
            // Counted from after Instantiate has returned until the builder finishes, on this
            // thread alone: allocations inside that call or on other threads are not in the bytes
            // per point.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            while (!builder.IsFinished)
            {
                // Emptied before each step so that the indexes used below count from the start of
                // this frame.
                clock.Readings.Clear();
                var start = Stopwatch.GetTimestamp();
                // The generation 0 count also rises with collections of older generations, so
                // comparing it after the step detects a collection of any generation.
                var collections = GC.CollectionCount(0);
                game.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // The frame reads the clock as it starts, and around its first-frame hooks when any were due; every later reading is
                // the builder's, from its resume to its last budget check. Its slice is that and the first frames of what it made.
                var resumed = game.FirstFrameHooksTime > 0 ? 3 : 1;
                // Needs two readings by the builder, its resume and a later one; a frame with
                // fewer adds no slice, though its whole time is already in frames. Example in
                // seconds: readings 10.000, 10.001, 10.004, 10.005, 10.009 and a hooks time of
                // 0.003 give resumed = 3 and a slice of 0.003 + 0.004, that is 7 ms.
                if (clock.Readings.Count > resumed + 1)
                {
                    slices.Add((game.FirstFrameHooksTime + clock.Readings[^1] - clock.Readings[resumed]) * 1000);
                    collected.Add(GC.CollectionCount(0) != collections);
                }
            }
            bytesPerPoint = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)PointCount;
        }
        using (var game = headless())
        {
            // Templates, data and parents are made ready before the stopwatch starts, so it covers
            // instantiating, placing and filling the objects, and the step that follows.
            var points = Halcyonworks.Caching.CachedResource.Load<Template>(TemplatePaths.Sphere)!;
            var label = Halcyonworks.Caching.CachedResource.Load<Template>(TemplatePaths.Label)!;
            var dataset = Points(PointCount);
            var parent = new SceneObject("Data").Transform;
            var labels = new SceneObject("Labels").Transform;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < PointCount; i++)
            {
                var position = PointPosition(dataset, i);
                var o = points.Instantiate(parent);
                o.Transform.LocalPosition = position;
                o.GetComponent<PointColor>()!.point = dataset.points[i];
                var l = label.Instantiate(labels);
                l.Transform.Position = position + DatasetGeometryBuilder.labelOffset;
                l.GetComponent<WorldText>()!.Text = dataset.points[i].name!;
            }
            // Inside the timed span, so that the first frame of the new objects counts here as it
            // does in the builder's slices.
            game.Step();
            var withoutCollection = slices.Where((_, i) => !collected[i]).ToList();
            return (slices, frames, withoutCollection, clock.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Measures the engine's frame first and the plain loops afterwards on the same scene, so both
    /// sides work on the same renderers, labels and camera.
    /// </summary>
    private static (double Still, double BareStill, double Moving, double BareMoving) builtFrame()
    {
        using var game = headless();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = View.Position;
        camera.Transform.LookAt(View.Target);
        // As far as the camera of "Main" draws, so that the labels it would show are laid out.
        camera.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.FarPlane = MainScene.CameraFarPlane;
        });
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
        var dataset = Points(PointCount);
        // Registered under its id before anything is toggled. The attribute is activated only
        // after the builder has finished, which keeps building out of the timed frames.
        manager.activeDatasets[dataset.id!] = dataset;
        dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet([]), manager);
        var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
        while (!builder.IsFinished)
        {
            game.Step();
        }
        manager.ToggleAttribute("v");
        var still = timeFrames(200, game.Step);
        var step = new Vector3(0.5f, 0, 0);
        // Moves the camera before every step, the untimed warm-up calls included, so it ends 210
        // times 0.5, or 105 units, further along x.
        var moving = timeFrames(200, () =>
        {
            camera.Transform.Position += step;
            game.Step();
        });

        // The same work written plainly: each point's colour from its value; while the camera moves, each label turned and scaled too.
        var renderers = game.Scenes.FindObjectsOfType<PointColor>().Select(p => p.SceneObject.GetComponent<MeshRenderer>()!).ToArray();
        // Values are looked up before timing, which leaves only the colour calculation and its
        // assignment in the loop. The loop runs over the renderers, so there must be at least one
        // value for each.
        var values = dataset.points.Select(p => p.AttributeValueAsFloat("v")!.Value).ToArray();
        var labels = game.Scenes.FindObjectsOfType<WorldText>().Select(t => t.Transform).ToArray();
        var eye = camera.Transform;
        void colours()
        {
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].Color = AttributeColors.ToColor(manager.CalculateAttributeColor(values[i]));
            }
        }
        var bareStill = timeFrames(200, colours);
        var bareMoving = timeFrames(200, () =>
        {
            eye.Position += step;
            colours();
            foreach (var label in labels)
            {
                label.Rotation = eye.Rotation;
                // Scale grows with distance, so a label 1,000 units away gets a scale of 10 and
                // keeps about the same size in a perspective view.
                label.LocalScale = new Vector3(Vector3.Distance(label.Position, eye.Position) * 0.01f);
            }
        });
        var layout = new WorldTextLayout();
        var view = camera.GetComponent<Camera>()!;
        var placed = 0;
        // Timed and printed by itself, and not part of the four returned figures. Fetching the
        // draw list is inside the timed span; placed keeps the count from the last call.
        var layoutTime = timeFrames(50, () => placed = layout.Compute(DrawList.Of(game).WorldTexts, view, new FixedWidthTextMeasurer()).Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  layout of the {PointCount} labels in the backend: {layoutTime:F2} ms, {placed} shown"));
        return (still, bareStill, moving, bareMoving);
    }

    /// <summary>
    /// Times the same 2,000 targets against a dataset's own lookup and against the surface of a
    /// dataset instantiated as terrain, in microseconds per lookup.
    /// </summary>
    private static (double Scan, double Index) terrainLookups()
    {
        using var game = headless();
        var random = new Random(7);
        Dataset cells()
        {
            var shapes = new List<Shape>();
            for (var cell = 0; cell < 9; cell++)
            {
                // Cells form a 3 by 3 block; cell 5 starts at (1280, 640). Vertices are 10 apart,
                // so vertex 64 of a row lies at 640, on the edge where the next cell begins, and
                // the block spans 1,920 units each way, the range the targets are drawn from.
                var (cx, cz) = ((cell % 3) * 640f, (cell / 3) * 640f);
                shapes.Add(new Shape
                {
                    vertices = [.. Enumerable.Range(0, 65 * 65).Select(v => new[] { -13_600_000f + cx + ((v % 65) * 10), 6_040_000f + cz + ((v / 65) * 10), (float)random.NextDouble() * 80 })],
                    indices = [0, 1, 2],
                });
            }
            var d = new Dataset { id = "dem", shapes = [.. shapes] };
            d.OnAfterRead();
            return d;
        }
        // Both calls draw from the one seeded generator: the datasets share their x and z grid but
        // differ in heights, and results repeat from run to run.
        var scanned = cells();
        var indexed = cells();
        indexed.InstantiateDEM(Vector3.Zero, null, new Stylesheet([]));
        var surface = DatasetInstance.Of(indexed).Surface;
        var targets = Enumerable.Range(0, 2000).Select(_ => new Vector3(-13_600_000f + ((float)random.NextDouble() * 1920), 0, 6_040_000f + ((float)random.NextDouble() * 1920))).ToArray();
        // Collects a part of every result and is passed to KeepAlive at the end, so the compiler
        // cannot drop the lookups as unused.
        var sink = 0f;
        double perLookup(Func<Vector3, Vector3> closest, int rounds)
        {
            var clock = Stopwatch.StartNew();
            for (var r = 0; r < rounds; r++)
            {
                foreach (var t in targets)
                {
                    sink += closest(t).Y;
                }
            }
            return clock.Elapsed.TotalMicroseconds / (rounds * targets.Length);
        }
        // Result discarded: 10,000 lookups to warm the index path. The index is then timed over 50
        // rounds and the scan over one, since so short a lookup needs many repeats to be
        // measurable.
        perLookup(surface.ClosestPointXZ, 5);
        var scan = perLookup(scanned.ClosestPointXZ, 1);
        var index = perLookup(surface.ClosestPointXZ, 50);
        GC.KeepAlive(sink);
        return (scan, index);
    }

    /// <summary>
    /// Opens a real window without a frame cap, fills the scene and times its steps. The labels
    /// argument matters only for points; lines with a count of 0 leave the camera alone in view,
    /// which is the empty frame Run subtracts.
    /// </summary>
    private static List<FrameTime> ourWindow(int count, int frames, bool points, bool labels)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        // The wrapper keeps the time spent in the backend, and FrameBenchmark.Time takes it
        // through TakeElapsed to tell the engine's part of a frame from the backend's.
        var backend = new TimedBackend(new RaylibBackend(new RaylibBackendOptions { FrameCap = 0, Resizable = false }));
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder, Backend = backend });
            Prefabs.Register(game);
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = View.Position;
            camera.Transform.LookAt(View.Target);
            camera.AddComponent<Camera>(c =>
            {
                c.IsMain = true;
                c.FarPlane = 20_000;
                c.NearPlane = 1;
            });
            new SceneObject("Labels");
            if (points)
            {
                var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
                var dataset = Points(count);
                manager.activeDatasets[dataset.id!] = dataset;
                dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet([]), manager);
                var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
                // Set before the first step, so the builder has the choice before it makes its
                // points.
                builder.showLabels = labels;
                while (!builder.IsFinished)
                {
                    game.Step();
                }
                manager.ToggleAttribute("v");
            }
            else
            {
                foreach (var line in Lines(count))
                {
                    new SceneObject("Line").AddComponent<PolylineRenderer>(p =>
                    {
                        p.Width = Prefabs.LineWidth;
                        p.StartColor = Color.Blue;
                        p.EndColor = Color.Red;
                        p.SetPoints(line);
                    });
                }
            }
            return FrameBenchmark.Time(frames, game.Step, backend.TakeElapsed);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before this runs and
            // the folder is removed only after the game has closed.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Makes a game with no window backend given, on the system clock unless the caller passes one.
    /// The caller owns it and must dispose it. Objects are created without naming a game, so this
    /// has to run before any scene object is made.
    /// </summary>
    private static Game headless(IClock? clock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var game = new Game(new GameOptions { DataFolder = folder, Clock = clock ?? new SystemClock() });
        Prefabs.Register(game);
        new SceneObject("Labels");
        return game;
    }

    /// <summary>
    /// Calls the action ten times untimed and then the given number of times, so any change the
    /// action makes happens ten times more often than the count says.
    /// </summary>
    private static double timeFrames(int frames, Action frame)
    {
        for (var i = 0; i < 10; i++)
        {
            frame();
        }
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return BenchProcess.Median(times);
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 50 values, 0.5 picks index 24 and 0.99 gives
    /// ceil(49.5) - 1 = 49, the largest. The list itself is left unsorted, and it must not be
    /// empty, as the index would be -1.
    /// </summary>
    private static double percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}
