/*
 * Times dataset building in two parts. Run first measures polygons inside its own process, then,
 * if a display exists, starts the program again through BenchProcess.Run for each windowed sample,
 * which must lead to RunWindow. RunWindow sets up one scene, times one side and prints its figures
 * as the result line the parent parses. The builder measurements step a game until the builder is
 * finished and record each frame's milliseconds; medians then folds the rounds key by key, so the
 * names used when reporting and when printing must agree. Every game gets its own temporary data
 * folder, deleted afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Halcyonworks.Caching;
using Lumera.Data;
using Lumera.Engine;
using Lumera.Engine.Raylib;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate.Polygon;

namespace Lumera.Bench;

/// <summary>
/// What building a dataset costs as it grows. Under a display, labelled points coloured by an attribute built by the
/// builder in the window (total time, frames over 100 ms, the worst frame, peak memory), each size in fresh
/// processes beside the same objects made in one plain loop and drawn once, sides alternating. Headless, polygons
/// with a hole built by the builder (the worst frame and the total) beside the triangulation library alone on the
/// same polygons, sides alternating.
/// </summary>
internal static class BuildBenchmark
{
    public const string Switch = "--build-bench";

    /// <summary>One window side in this process: <c>--build-window builder|bare COUNT</c>.</summary>
    public const string WindowSwitch = "--build-window";

    /// <summary>
    /// In milliseconds; only frames strictly longer than this are counted under "over", and the
    /// printed text takes its limit from here too.
    /// </summary>
    private const double longFrameMs = 100;

    /// <summary>
    /// Counts cross the process boundary as text and figures are printed with decimals, so both use
    /// one fixed culture whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo culture = CultureInfo.InvariantCulture;

    /// <summary>Options: "--points 10000,50000,100000,300000", "--polygons 1000,5000,20000", "--rounds N" (1) of each side per size.</summary>
    public static int Run(string[] args)
    {
        // Must be at least 1, since medians takes its keys from the first run and fails on an
        // empty list.
        var rounds = FrameBenchmark.Option(args, "--rounds", 1);
        var polygons = sizes(args, "--polygons", [1_000, 5_000, 20_000]);
        Console.WriteLine($"Polygons of 32 corners with a square hole, built headless; {rounds} round(s) a side, sides alternating; {Environment.ProcessorCount} processors, shared machine");
        // Both sides before timing, long enough for the runtime's optimised code, so that neither pays for compiling the triangulation.
        polygonBuild(2_000);
        bareTriangulation(2_000);
        foreach (var count in polygons)
        {
            var ours = new List<Dictionary<string, double>>();
            var bare = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // Odd rounds run the bare side first and even rounds run it last, so two rounds go
                // builder, bare, bare, builder. Neither side then always profits from, or pays
                // for, what ran just before it.
                if (round % 2 == 1)
                {
                    bare.Add(bareTriangulation(count));
                }
                ours.Add(polygonBuild(count));
                if (round % 2 == 0)
                {
                    bare.Add(bareTriangulation(count));
                }
            }
            // Each figure is a median of its own, so with several rounds the total and the worst
            // frame on one line may come from different runs.
            var o = medians(ours);
            Console.WriteLine(string.Create(culture, $"{count,7} polygons: built in {o["total"]:F0} ms over {o["frames"]:F0} frames, worst frame {o["worst"]:F1} ms, {o["over"]:F0} over {longFrameMs:F0} ms, a frame once built {o["rest"]:F1} ms | "
                + $"triangulation library alone {BenchProcess.Median(bare):F0} ms | load {load()}"));
        }

        // Without a display the polygon figures above still stand, so the run ends as a success
        // instead of failing when a window is opened.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: the windowed build needs one (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 0;
        }
        Console.WriteLine($"Labelled points coloured by an attribute, built in the window; fresh processes, {rounds} round(s) a side, sides alternating");
        foreach (var count in sizes(args, "--points", [10_000, 50_000, 100_000, 300_000]))
        {
            var ours = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            var n = count.ToString(culture);
            for (var round = 0; round < rounds; round++)
            {
                if (round % 2 == 1)
                {
                    // Waits for the child to exit before going on, so two measuring processes
                    // never compete with each other; a failed child throws here and ends the whole
                    // benchmark.
                    bare.Add(BenchProcess.Run(WindowSwitch, "bare", n));
                }
                ours.Add(BenchProcess.Run(WindowSwitch, "builder", n));
                if (round % 2 == 0)
                {
                    bare.Add(BenchProcess.Run(WindowSwitch, "bare", n));
                }
            }
            var (o, b) = (medians(ours), medians(bare));
            // Children report times in milliseconds; the long ones are divided by 1000 here, so a
            // total of 12,340 prints as 12.3 s.
            Console.WriteLine(string.Create(culture, $"{count,7} points: built in {o["total"] / 1000:F1} s over {o["frames"]:F0} frames, {o["over"]:F0} over {longFrameMs:F0} ms, worst {o["worst"]:F0} ms, peak {o["peak"]:F0} MB "
                + $"(drawing {o["draw"] / 1000:F1} s of it, collector pauses {o["gc"] / 1000:F1} s), a frame once built {o["rest"]:F0} ms | "
                + $"made in one loop and drawn once {b["total"] / 1000:F1} s, peak {b["peak"]:F0} MB, a frame then {b["rest"]:F0} ms | load {load()}"));
        }
        return 0;
    }

    /// <summary>
    /// Runs in the child process. The side and the count must directly follow the switch, in that
    /// order, and the exit code must be 0 for the parent to accept the figures.
    /// </summary>
    public static int RunWindow(string[] args)
    {
        var at = Array.IndexOf(args, WindowSwitch);
        var side = args[at + 1];
        var count = int.Parse(args[at + 2], culture);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var backend = new TimedBackend(new RaylibBackend(new RaylibBackendOptions { FrameCap = 0, Resizable = false }));
            using var game = new Game(new GameOptions { DataFolder = folder, Backend = backend });
            Prefabs.Register(game);
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = DatasetBenchmark.View.Position;
            camera.Transform.LookAt(DatasetBenchmark.View.Target);
            camera.AddComponent<Camera>(c =>
            {
                c.IsMain = true;
                c.FarPlane = 20_000;
                c.NearPlane = 1;
            });
            // Only the bare side uses this variable, but the object is made for both sides so that
            // they start from the same scene.
            var labels = new SceneObject(SceneObjectNames.Labels).Transform;
            var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
            var dataset = DatasetBenchmark.Points(count);
            // One line with a height of its own, so that the user dataset does not wait for terrain this scene lacks.
            var line = new Line { points = [[0, 0, 1]] };
            // Called by hand because the line is made here in code; the same is done for the
            // shapes in Polygons.
            line.OnAfterRead();
            dataset.lines = [line];
            // The dataset is entered and the attribute switched on before either side starts, so
            // both build against the same manager state and none of this setup is timed.
            manager.activeDatasets[dataset.id!] = dataset;
            manager.ToggleAttribute("v");
            var data = new SceneObject("Data").Transform;
            // One frame before the clock starts keeps the scene's first-frame work out of the
            // measured build.
            game.Step();
            // The returned value is dropped: the call only sets the point from which the drawing
            // time read after the build is counted.
            backend.TakeWallElapsed();
            var pausedBefore = GC.GetTotalPauseDuration();
            // Both sides return frame times, so the figures below are computed alike. The bare
            // side returns a single frame, which makes its total and its worst frame equal.
            var frames = side switch
            {
                "builder" => builderFrames(game, dataset, data, manager),
                "bare" => oneLoop(game, dataset, data, labels, manager),
                _ => throw new ArgumentException($"Unknown side \"{side}\"."),
            };
            // Pauses and drawing time are read before the resting frames below, so those five
            // frames add nothing to either.
            var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            var drawn = backend.TakeWallElapsed();
            var rest = new List<double>();
            // The median of five hides a stray slow frame: 8, 9, 8, 40 and 9 ms give 9.
            for (var i = 0; i < 5; i++)
            {
                var start = Stopwatch.GetTimestamp();
                game.Step();
                rest.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            using var self = Process.GetCurrentProcess();
            // These names are the keys Run looks up in the parent, so a rename must be made in
            // both places. The peak covers the process's whole life, setup included, and is
            // divided as a double to keep its fraction.
            BenchProcess.Report([
                ("rest", BenchProcess.Median(rest)),
                ("total", frames.Sum()),
                ("frames", frames.Count),
                ("over", frames.Count(f => f > longFrameMs)),
                ("worst", frames.Max()),
                ("peak", self.PeakWorkingSet64 / (double)(1 << 20)),
                ("draw", drawn),
                ("gc", paused),
            ]);
            return 0;
        }
        finally
        {
            // The game is disposed on leaving the try block, before this runs, so the folder is
            // removed only after the game has shut down.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The frames from the builder's first to the one after which it was finished.</summary>
    private static List<double> builderFrames(Game game, Dataset dataset, Transform data, DatasetManager manager)
    {
        // This call lies outside the timed frames; only the steps that follow enter the list.
        dataset.Instantiate(Vector3.Zero, data, new Stylesheet([]), manager);
        var builder = DatasetInstance.Of(dataset).Container!.SceneObject.GetComponent<DatasetGeometryBuilder>()!;
        var frames = new List<double>();
        // Tested before each step, so the last recorded frame is the one that finished the
        // builder. At least one frame is needed, because the caller takes the maximum of the list.
        while (!builder.IsFinished)
        {
            var start = Stopwatch.GetTimestamp();
            game.Step();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return frames;
    }

    /// <summary>The same spheres and labels made in one loop, then the one frame that starts and draws them all.</summary>
    private static List<double> oneLoop(Game game, Dataset dataset, Transform data, Transform labels, DatasetManager manager)
    {
        // Both templates are loaded before the clock starts, so the loop is charged for making
        // objects and not for loading.
        var sphere = CachedResource.Load<Template>(TemplatePaths.Sphere)!;
        var label = CachedResource.Load<Template>(TemplatePaths.Label)!;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < dataset.points.Length; i++)
        {
            var point = dataset.points[i];
            var position = DatasetBenchmark.PointPosition(dataset, i);
            var o = sphere.Instantiate(data);
            o.Transform.LocalPosition = position;
            var color = o.GetComponent<PointColor>()!;
            color.point = point;
            color.datasetManager = manager;
            var l = label.Instantiate(labels);
            // Labels hang under another parent than the spheres, so they are placed by world
            // position; this matches the sphere's local position as long as the data object stays
            // unmoved at the origin.
            l.Transform.Position = position + DatasetGeometryBuilder.labelOffset;
            var text = l.GetComponent<WorldText>()!;
            text.Text = point.name!;
            text.Subject = o;
        }
        game.Step();
        return [Stopwatch.GetElapsedTime(start).TotalMilliseconds];
    }

    /// <summary>
    /// Runs headless in the calling process with a new game each time, and returns the keys that
    /// Run prints for polygons.
    /// </summary>
    private static Dictionary<string, double> polygonBuild(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder, Clock = new SystemClock() });
            Prefabs.Register(game);
            new SceneObject(SceneObjectNames.Labels);
            var dataset = Polygons(count);
            dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet([]), null);
            // A search by type is enough here, as this new game holds a single dataset.
            var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
            var frames = new List<double>();
            while (!builder.IsFinished)
            {
                var start = Stopwatch.GetTimestamp();
                game.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // Work the builder handed elsewhere counts until every mesh is in place.
            var holders = game.Scenes.FindObjectsOfType<MeshBuilder>().Select(b => b.meshHolder!).ToArray();
            // These frames join the same list and so count in the total, the frame count and the
            // worst frame. If the builder ends after 40 frames and the last mesh arrives 3 later,
            // 43 are reported.
            while (holders.Any(h => h.Mesh is null))
            {
                var start = Stopwatch.GetTimestamp();
                game.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var rest = new List<double>();
            for (var i = 0; i < 20; i++)
            {
                var start = Stopwatch.GetTimestamp();
                game.Step();
                rest.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return new Dictionary<string, double>
            {
                ["rest"] = BenchProcess.Median(rest),
                ["total"] = frames.Sum(),
                ["frames"] = frames.Count,
                ["worst"] = frames.Max(),
                ["over"] = frames.Count(f => f > longFrameMs),
            };
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The same polygons triangulated one after another by the library, rings made straight from the records.</summary>
    private static double bareTriangulation(int count)
    {
        // The factory and the dataset are made before the clock starts; turning the records into
        // rings is part of the timed work.
        var factory = new GeometryFactory();
        var dataset = Polygons(count);
        var start = Stopwatch.GetTimestamp();
        var triangles = 0;
        foreach (var shape in dataset.shapes)
        {
            foreach (var polygon in shape.points)
            {
                // Relies on the layout Polygons makes: the first ring is the outline, the others
                // are holes, and each ring repeats its first corner at the end, as a linear ring
                // must be closed.
                var rings = polygon.Select(r => factory.CreateLinearRing([.. r.Select(c => new CoordinateZ(c[0], c[1], c[2]))])).ToArray();
                triangles += ConstrainedDelaunayTriangulator.Triangulate(factory.CreatePolygon(rings[0], rings[1..])).NumGeometries;
            }
        }
        // Uses the sum after the loop, so the triangulation's result is not left unread.
        GC.KeepAlive(triangles);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary><paramref name="count"/> named shapes on a grid 60 m apart, each a ring of 32 corners 20 m across with a square hole.</summary>
    public static Dataset Polygons(int count)
    {
        const int corners = 32;
        // The smallest square grid that holds them all: 1,000 shapes give a side of 32. A count of
        // 0 gives 0, but then no shape is made and nothing is divided by it.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var dataset = new Dataset
        {
            id = "polygons",
            shapes = [.. Enumerable.Range(0, count).Select(i =>
            {
                // Column and row are shifted by half the side to lay the grid around the origin.
                // With a side of 32, shape 0 lies at (-960, -960) and shape 33, in column 1 of row
                // 1, at (-900, -900).
                var (x, y) = (((i % side) - (side / 2)) * 60f, ((i / side) - (side / 2)) * 60f);
                float[] at(float dx, float dy) => [x + dx, y + dy, 2];
                // Makes 33 points for 32 corners; the modulo turns the last index back to 0, so
                // the ring closes on exactly its first point with no rounding difference. The
                // radius of 20 leaves a gap of 20 between neighbours.
                var outline = Enumerable.Range(0, corners + 1).Select(k => at(20 * MathF.Cos(k % corners * MathF.Tau / corners), 20 * MathF.Sin(k % corners * MathF.Tau / corners))).ToArray();
                float[][] hole = [at(-5, -5), at(5, -5), at(5, 5), at(-5, 5), at(-5, -5)];
                var shape = new Shape { name = $"S{i}", points = [[outline, hole]] };
                shape.OnAfterRead();
                return shape;
            })],
        };
        // Comes after every shape has had its own OnAfterRead, which ran while the array was
        // filled.
        dataset.OnAfterRead();
        return dataset;
    }

    /// <summary>
    /// Every run must hold all keys of the first one, or the lookup throws.
    /// </summary>
    private static Dictionary<string, double> medians(List<Dictionary<string, double>> runs) =>
        runs[0].Keys.ToDictionary(k => k, k => BenchProcess.Median(runs.Select(r => r[k])));

    /// <summary>
    /// Turns "1000,5000" after the name into [1000, 5000]. The fallback applies when the name is
    /// absent or is the last argument; text that is no whole number throws.
    /// </summary>
    private static int[] sizes(string[] args, string name, int[] fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? [.. args[at + 1].Split(',').Select(s => int.Parse(s, culture))] : fallback;
    }

    /// <summary>
    /// The first field of this Linux file is the load average over one minute; it is printed as
    /// read, to show how busy the machine was.
    /// </summary>
    private static string load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
