using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// What a 500 m near-me reload costs a user dataset of 10,000 to 300,000 labelled points, headless: moved with
/// the new origin as the reload now does, beside destroying and building it again around it as it did (until
/// the build has finished). Sides alternate; the frames are timed in wall time.
/// </summary>
internal static class ReloadBenchmark
{
    public const string Switch = "--reload-bench";

    private static readonly int[] sizes = [10_000, 50_000, 100_000, 300_000];

    /// <summary>Options: "--rounds N" (2) of each side per size.</summary>
    public static int Run(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 2);
        Console.WriteLine($"A 500 m reload of a user dataset, wall ms until it stands at the new origin, {rounds} rounds a side; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var count in sizes)
        {
            var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
            try
            {
                using var game = new Game(new GameOptions { DataFolder = folder, Clock = new SystemClock() });
                Prefabs.Register(game);
                new SceneObject("Labels");
                var data = new SceneObject("Data").Transform;
                var dataset = DatasetBenchmark.Points(count);
                var instance = DatasetInstance.Of(dataset);
                var origin = Vector3.Zero;
                instance.Instantiate(origin, data, new Stylesheet([]), null);
                stepUntilBuilt(game);
                var moved = new List<double>();
                var rebuilt = new List<double>();
                for (var round = 0; round < 2 * rounds; round++)
                {
                    origin += new Vector3(500, 0, 0);
                    var start = Stopwatch.GetTimestamp();
                    if (round % 2 == 0)
                    {
                        instance.MoveOrigin(origin);
                        game.Step();
                        moved.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    else
                    {
                        instance.Destroy();
                        instance.Instantiate(origin, data, new Stylesheet([]), null);
                        stepUntilBuilt(game);
                        rebuilt.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{count,7} points: moved {BenchProcess.Median(moved):F1} ms | destroyed and built again {BenchProcess.Median(rebuilt):F0} ms | peak working set {self.PeakWorkingSet64 / (1 << 20)} MB | load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return 0;
    }

    private static void stepUntilBuilt(Game game)
    {
        do
        {
            game.Step();
        }
        while (!game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>().All(b => b.IsFinished));
    }
}
