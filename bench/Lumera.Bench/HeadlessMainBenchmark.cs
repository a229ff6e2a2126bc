using System.Diagnostics;
using System.Globalization;
using Lumera.Engine;
using Lumera.Services;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// "Main" headless in this process, signed in on the benchmark's own services at the demo place:
/// the CPU cost of a frame with the 10,000-point noise survey built and coloured by its level,
/// beside the same "Main" before the survey is switched on (the near-me layers alone), and with the map open beside the view.
/// </summary>
internal static class HeadlessMainBenchmark
{
    public const string Switch = "--whole-headless";

    /// <summary>Options: "--frames N" (600) timed per side; "--cache-entries N" (0) entries of 4 KB in the disk cache before the start.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var frames = FrameBenchmark.Option(args, "--frames", 600);
        var cacheEntries = FrameBenchmark.Option(args, "--cache-entries", 0);
        // The frames of the loads, which store what they load in the disk cache.
        var loading = new List<double>();
        return await InMainAsync((game, data, manager) =>
        {
            var nearMe = time(game, frames);

            var project = manager.UserInfo.projects.First(p => p.id == "environment");
            manager.ToggleDataset(project, project.datasets!.First(d => d.id == "noise-survey"));
            StepUntil(game, data, () => game.Scenes.FindObjectsOfType<PointColor>().Count() >= 10_000, "the survey's points");
            manager.ToggleAttribute("level_db");
            var survey = time(game, frames);
            UiLook.Canvas(game).Transform.Find(MapPanel.MapName)!.SceneObject.SetActive(true);
            var withMap = time(game, frames);

            Console.WriteLine($"Main headless at the demo place over {cacheEntries} cached entries, {frames} frames per side after 100 to warm up; CPU ms of the frame thread per frame" + (ThreadClock.IsCpuTime ? string.Empty : " (wall time: no thread CPU clock here)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loading Main, its projects and the terrain: {loading.Count} frames, wall median {BenchProcess.Median(loading):F3}, p99 {p99(loading):F3}, worst {loading.Max():F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"near-me layers only: median {nearMe.Median:F3}, p99 {nearMe.P99:F3} (wall p99 {nearMe.WallP99:F3})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"with the noise survey (10,000 points) coloured by level_db: median {survey.Median:F3}, p99 {survey.P99:F3} (wall p99 {survey.WallP99:F3})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the same with the map open: median {withMap.Median:F3}, p99 {withMap.P99:F3} (wall p99 {withMap.WallP99:F3})"));
            return 0;
        }, cacheEntries, loading);
    }

    /// <summary>
    /// Runs <paramref name="measure"/> on "Main" headless, signed in on the benchmark's own services at the demo place, once the projects and the terrain are there; with the game, its data folder and the dataset manager.
    /// With <paramref name="cacheEntries"/> entries of 4 KB in the disk cache before the start; the wall times of the loading frames go to <paramref name="loading"/>.
    /// With <paramref name="indexFile"/>, the entries stand in the index file, as a game after the first one finds them, rather than in the old stored setting.
    /// </summary>
    /// <remarks>With a <paramref name="backend"/> the game draws through it, as in a window.</remarks>
    internal static async Task<int> InMainAsync(Func<Game, string, DatasetManager, int> measure, int cacheEntries = 0, List<double>? loading = null, IGameBackend? backend = null, bool indexFile = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        try
        {
            if (cacheEntries > 0)
            {
                CacheIndexBenchmark.Seed(data, cacheEntries, indexFile);
            }
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(folder, "services"),
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
            using var game = new Game(new GameOptions { DataFolder = data, Clock = new SystemClock(), Backend = backend });
            DataApi.Configure(services.AccountApiBaseUrl, services.DataApiBaseUrl);
            WebPortal.Configure(services.WebPortalBaseUrl);
            using var identity = new IdentityClient(services.IdentityBaseUrl, data);
            IdentityClient.SetDefaultInstance(identity);
            Devices.Location(game).Current = new FixedLocationSource(47.3769, 8.5417);
            Prefabs.Register(game);
            LoginScene.Register(game);
            MainScene.Register(game);
            game.Scenes.Load(SceneNames.Login);

            StepUntil(game, data, () => Singleton<Authentication>.Instance is not null, "the sign-in state");
            // It takes up its identity client once the service has answered its check.
            var check = Stopwatch.StartNew();
            StepUntil(game, data, () => check.Elapsed > TimeSpan.FromSeconds(2), "the identity check");
            Singleton<Authentication>.Instance!.Login("demo@lumera.local", "lumera-demo");
            StepUntil(game, data, () => game.Scenes.Active.Name == SceneNames.Main, "Main", loading);
            var manager = game.Scenes.FindObject(SceneObjectNames.GameManager)!.GetComponent<DatasetManager>()!;
            StepUntil(game, data, () => manager.UserInfo.projects.Length > 0 && manager.digitalElevationModels.Count > 0 && !manager.RemoteResourceBusy, "the projects and the terrain", loading);
            return measure(game, data, manager);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Loads and sign-ins finish on other threads: the frames go on at a gentle pace until they have.
    internal static void StepUntil(Game game, string data, Func<bool> done, string what, List<double>? frameTimes = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                var log = Path.Combine(data, "lumera.log");
                var tail = File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(20)) : string.Empty;
                throw new TimeoutException($"{what} did not come within 30 seconds; the log ends:\n{tail}");
            }
            var start = Stopwatch.GetTimestamp();
            game.Step();
            frameTimes?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(2);
        }
    }

    private static (double Median, double P99, double WallP99) time(Game game, int frames)
    {
        for (var i = 0; i < 100; i++)
        {
            game.Step();
        }
        var times = new List<double>(frames);
        var walls = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            var start = ThreadClock.Now;
            var wall = Stopwatch.GetTimestamp();
            game.Step();
            times.Add(ThreadClock.Now - start);
            walls.Add(Stopwatch.GetElapsedTime(wall).TotalMilliseconds);
        }
        return (BenchProcess.Median(times), p99(times), p99(walls));
    }

    private static double p99(List<double> times)
    {
        var sorted = times.Order().ToArray();
        return sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
    }
}
