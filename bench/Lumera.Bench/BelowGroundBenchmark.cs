using System.Globalization;
using System.Numerics;
using System.Text;
using Lumera.Engine;
using Lumera.Engine.Raylib;
using Lumera.Import;

namespace Lumera.Bench;

/// <summary>
/// "Main" in a window in this process, signed in on the benchmark's own services at the demo place, looking north and
/// down over a dataset of pipes with their depth in an attribute: the frame with the pipes below the ground (heights
/// from the depth: the ground translucent over them, a leader line each, the depth in the labels) beside the same frame
/// with the same pipes on the ground. The sides alternate in the same game, the pipes built again for each.
/// </summary>
internal static class BelowGroundBenchmark
{
    public const string Switch = "--below-ground";

    /// <summary>Options: "--rounds N" (3) per side, "--frames N" (300) timed per round, "--pipes N" (1000).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 3);
        var frames = FrameBenchmark.Option(args, "--frames", 300);
        var pipes = FrameBenchmark.Option(args, "--pipes", 1000);
        var folder = Directory.CreateTempSubdirectory("lumera-bench-below").FullName;
        var backend = new TimedBackend(new RaylibBackend(new RaylibBackendOptions { FrameCap = 0, Resizable = false }));
        try
        {
            return await HeadlessMainBenchmark.InMainAsync((game, data, manager) =>
            {
                var look = SensorReplay.Read(write(folder, "look.csv", LookingDown(16)), () => game.Time.UnscaledTime);
                Devices.Compass(game).Current = look;
                Devices.Gyroscope(game).Current = look;
                using (var result = DatasetImport.Read(write(folder, "pipes.geojson", PipesGeoJson(pipes)), new ImportOptions()))
                {
                    var written = manager.Device.Write(result);
                    manager.Device.List(written);
                    manager.ShowImported(written);
                }
                built(game, data, manager);
                // The view turns to the replayed attitude once its compass has settled, a few seconds in.
                var settle = System.Diagnostics.Stopwatch.StartNew();
                HeadlessMainBenchmark.StepUntil(game, data, () => settle.Elapsed > TimeSpan.FromSeconds(7), "the view");

                var onGround = new List<FrameTime>();
                var belowGround = new List<FrameTime>();
                for (var round = 0; round < 2 * rounds; round++)
                {
                    var below = round % 2 == 1;
                    (below ? belowGround : onGround).AddRange(FrameBenchmark.Time(frames, game.Step, backend.TakeElapsed));
                    // Below the ground after the first side, back on it after the second.
                    manager.ToggleHeightAttribute("depth_m");
                    built(game, data, manager);
                }
                var culture = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(culture,
                    $"Main at the demo place in a 1280x720 window, uncapped, looking 16° down over {pipes} pipes of 7 points; {rounds} rounds of {frames} frames per side, alternating in one game"));
                foreach (var (name, times) in new[] { ("on the ground", onGround), ("below the ground", belowGround) })
                {
                    Console.WriteLine(string.Create(culture,
                        $"{name}: frame median {BenchProcess.Median(times.Select(t => t.Wall)):F2} ms (p99 {p99(times.Select(t => t.Wall)):F2}), frame thread CPU {BenchProcess.Median(times.Select(t => t.Cpu)):F2} ms, outside the backend {BenchProcess.Median(times.Select(t => t.Engine)):F2} ms"));
                }
                return 0;
            }, backend: backend);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Steps until the pipes are built, with their leaders where they have heights.</summary>
    private static void built(Game game, string data, DatasetManager manager) => HeadlessMainBenchmark.StepUntil(game, data, () =>
        manager.activeDatasets.Values.SingleOrDefault() is { } dataset
        && DatasetInstance.Of(dataset).Container?.SceneObject.GetComponent<DatasetGeometryBuilder>() is { IsFinished: true } builder
        && builder.SceneObject.GetComponent<HeightLeaders>() is not { Enabled: true }, "the pipes");

    private static double p99(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
    }

    /// <summary><paramref name="count"/> pipes running north in rows around the demo place, 4 m apart, 0.5 to 3 m deep.</summary>
    public static string PipesGeoJson(int count)
    {
        const double latitude = 47.3769, longitude = 8.5417;
        var east = 111320 * Math.Cos(latitude * Math.PI / 180);
        var perRow = 50;
        var text = new StringBuilder("{\"type\":\"FeatureCollection\",\"features\":[");
        for (var i = 0; i < count; i++)
        {
            var (x, y) = (((i % perRow) - (perRow / 2)) * 4.0, 6 + ((i / perRow) * 40.0));
            var coordinates = string.Join(',', Enumerable.Range(0, 7).Select(k => string.Create(CultureInfo.InvariantCulture,
                $"[{longitude + ((x + (k % 2)) / east):F8},{latitude + ((y + (k * 5)) / 111320):F8}]")));
            text.Append(i == 0 ? string.Empty : ",").Append(CultureInfo.InvariantCulture,
                $"{{\"type\":\"Feature\",\"properties\":{{\"name\":\"Pipe {i}\",\"depth_m\":{-(0.5 + (i % 6 * 0.5)):F1}}},\"geometry\":{{\"type\":\"LineString\",\"coordinates\":[{coordinates}]}}}}");
        }
        return text.Append("]}").ToString();
    }

    /// <summary>An orientation replay that holds the view north, pitched <paramref name="degrees"/> down.</summary>
    public static string LookingDown(float degrees)
    {
        var device = Quaternion.Inverse(GyroAttitude.gyroRotationOffset) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        var attitude = string.Create(CultureInfo.InvariantCulture, $"{device.X},{device.Y},{-device.Z},{-device.W}");
        return $"0,0,{attitude}\n100,0,{attitude}\n";
    }

    private static string write(string folder, string name, string content)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, content);
        return path;
    }
}
