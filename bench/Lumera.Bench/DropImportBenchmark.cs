using System.Diagnostics;
using System.Globalization;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// A file of 100,000 features dropped on "Main" (headless, signed in at the demo place): the longest frame while the
/// import runs, beside the longest while idle before it and against the 60 Hz frame budget; then the longest frame
/// while the imported dataset is read and built into the scene.
/// </summary>
internal static class DropImportBenchmark
{
    public const string Switch = "--drop-frames";

    private const double budgetMs = 1000.0 / 60;

    /// <summary>Options: "--features N" (100,000); "--gpkg" drops a GeoPackage made from the GeoJSON with ogr2ogr instead.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var features = FrameBenchmark.Option(args, "--features", 100_000);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "dropped.geojson");
            ImportBenchmark.WriteGeoJson(file, features);
            if (args.Contains("--gpkg"))
            {
                var package = Path.Combine(folder, "dropped.gpkg");
                ImportBenchmark.Ogr2ogr("-f", "GPKG", "-nln", "dropped", package, file);
                file = package;
            }
            return await HeadlessMainBenchmark.InMainAsync((game, data, manager) =>
            {
                var importer = manager.SceneObject.GetComponent<FileImporter>()!;
                var idle = frames(game, () => true, 300);
                ImportRequests.Of(game).Enqueue(file);
                game.Step();
                var import = Stopwatch.StartNew();
                var importing = frames(game, () => importer.Busy, int.MaxValue);
                var seconds = import.Elapsed.TotalSeconds;
                var building = frames(game, () => manager.NumberOfActiveDatasets() == 0 || game.Scenes.FindObjectsOfType<PointColor>().Count() < features * 6 / 10, int.MaxValue);
                Console.WriteLine($"{Path.GetFileName(file)}, {features:N0} features dropped on Main headless; wall ms of the frame thread per frame, budget {budgetMs:F1}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle before:   longest {idle.Max():F2}, median {BenchProcess.Median(idle):F2} ({idle.Count} frames)"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"importing:     longest {importing.Max():F2}, median {BenchProcess.Median(importing):F2} ({importing.Count} frames, {seconds:F1} s)"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reading and building the dataset: longest {building.Max():F2}, median {BenchProcess.Median(building):F2} ({building.Count} frames)"));
                return 0;
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Paced at 60 Hz, as the window would be, so that the worker has the processor time it has there.
    private static List<double> frames(Game game, Func<bool> going, int most)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        while (times.Count < most && going())
        {
            var start = clock.Elapsed.TotalMilliseconds;
            game.Step();
            var took = clock.Elapsed.TotalMilliseconds - start;
            times.Add(took);
            if (took < budgetMs)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(budgetMs - took));
            }
        }
        return times;
    }
}
