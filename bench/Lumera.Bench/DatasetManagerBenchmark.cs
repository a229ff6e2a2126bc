using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Lumera.Data;
using Lumera.Engine;
using Lumera.Services;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// The dataset manager on a headless game at 60 frames a second against the services on 127.0.0.1:
/// a near-me reload at new places (frames, wall time and requests until every fixed layer is built), the main-thread
/// cost per frame of the current layer refreshed every second, and a warm restart with the services stopped.
/// Each is shown beside its bare cost: the same documents fetched and read without the game.
/// </summary>
public static class DatasetManagerBenchmark
{
    public const string Switch = "--manager";

    private const double frameSeconds = 1.0 / 60;

    // The demo place and places a few kilometres away, each a new set of cells.
    private static readonly Epsg4326[] places =
    [
        new(47.3769, 8.5417),
        new(47.3769, 8.6200),
        new(47.4300, 8.5417),
        new(47.3300, 8.4700),
    ];

    /// <summary>Runs with "--seconds N" (10) for the current-layer run.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--seconds");
        var seconds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        var root = Directory.CreateTempSubdirectory("lumera-manager-bench-").FullName;
        var appFolder = Path.Combine(root, "app");
        var counter = new RequestCounter();
        try
        {
            var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(root, "services"),
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
                ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Information).AddProvider(counter),
            });
            var addresses = (services.AccountApiBaseUrl, services.DataApiBaseUrl, services.IdentityBaseUrl);
            Console.WriteLine($"dataset manager against {services.BaseUrl}, headless, {1 / frameSeconds:0} frames a second (a shared machine: figures are noisy)");

            using (var online = new App(appFolder, addresses, signIn: true))
            {
                online.StartUp();
                Console.WriteLine("reload at a new place (service side warmed first), until every fixed layer is built:");
                foreach (var place in places)
                {
                    var cells = place.SearchNearbyS2Cells(DatasetManager.sightRadiusInMeters, DatasetManager.S2Level, DatasetManager.S2Level);
                    cells = [.. cells.Union([place.ToS2CellIdToken(DatasetManager.S2Level)])];
                    var bare = await bareFetchAsync(services.DataApiBaseUrl, online.Token!, cells);
                    counter.Reset();
                    var (frames, wall) = online.MoveAndBuild(place);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {online.Manager.targetS2Cells.Count,2} cells: {frames,4} frames, {wall,7:0.0} ms, {counter.Count,3} requests; bare fetch and read of the same {bare.Documents} documents {bare.Milliseconds,6:0.0} ms"));
                }

                Console.WriteLine($"current layer refreshed every second, main-thread time per frame over {seconds} s at {online.Manager.targetS2Cells.Count} cells:");
                var refreshing = online.RunFrames(seconds);
                var loader = online.Manager.autoLoadRemoteResource;
                online.Manager.autoLoadRemoteResource = null;
                var quiet = online.RunFrames(seconds);
                online.Manager.autoLoadRemoteResource = loader;
                report("with the refresh", refreshing);
                report("without it (bare frame)", quiet);
                var parse = bareParse(online.Manager);
                Console.WriteLine($"  points per refresh: {online.Manager.nearMeCurrent.Sum(d => d.points.Length)}, lines {online.Manager.nearMeCurrent.Sum(d => d.lines.Length)}, shapes {online.Manager.nearMeCurrent.Sum(d => d.shapes.Length)}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare read of one refresh's documents: {parse:0.000} ms"));
            }

            await services.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            // The same addresses, now with nothing listening: everything comes from the disk cache.
            var restart = Stopwatch.StartNew();
            using (var offline = new App(appFolder, addresses, signIn: false))
            {
                offline.StartUp();
                var started = restart.Elapsed.TotalMilliseconds;
                var (frames, wall) = offline.MoveAndBuild(places[^1]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"warm restart with the services stopped: profile and projects after {started:0.0} ms; every fixed layer of the last place ({offline.Manager.targetS2Cells.Count} cells, {offline.LayerCount} layers) built after {frames} more frames, {wall:0.0} ms"));
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void report(string what, double[] milliseconds)
    {
        var sorted = milliseconds.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-24} {sorted.Length,5} frames: median {percentile(sorted, 0.5):0.000} ms, p99 {percentile(sorted, 0.99):0.000} ms, max {sorted[^1]:0.000} ms"));
    }

    private static double percentile(double[] sorted, double share) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    /// <summary>The fixed layers of the cells fetched at once with a plain client and read as datasets.</summary>
    private static async Task<(int Documents, double Milliseconds)> bareFetchAsync(string dataApi, string token, List<string> cells)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var urls = cells.SelectMany(c => new[] { $"{dataApi}/dem?s2={c}&type=mesh" }
            .Concat(new[] { "poi", "roads", "trails", "rivers" }.Select(t => $"{dataApi}/nearme?s2={c}&f=json&type={t}"))).ToArray();
        // The first round lets the services generate and store the cells, as a place someone visited before.
        await Task.WhenAll(urls.Select(u => http.GetStringAsync(u)));
        var clock = Stopwatch.StartNew();
        var bodies = await Task.WhenAll(urls.Select(u => http.GetStringAsync(u)));
        foreach (var body in bodies.Where(b => b.StartsWith('{')))
        {
            Dataset.FromJson(body);
        }
        return (urls.Length, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Reading the current layers of every target cell once, as one refresh does, without building them.</summary>
    private static double bareParse(DatasetManager manager)
    {
        var cache = new Halcyonworks.Caching.DiskCache();
        var bodies = manager.targetS2Cells.Select(c => cache.Get(DataApi.NearMeUrl(c, "current"), c)).OfType<string>().ToArray();
        var clock = Stopwatch.StartNew();
        const int rounds = 20;
        for (var i = 0; i < rounds; i++)
        {
            foreach (var body in bodies)
            {
                Dataset.FromJson(body);
            }
        }
        return clock.Elapsed.TotalMilliseconds / rounds;
    }

    /// <summary>A headless game with "GameManager" as the scene builds it, the user signed in, stepped at 60 frames a second.</summary>
    private sealed class App : IDisposable
    {
        private readonly Game game;
        private readonly IdentityClient identity;
        private readonly Authentication authentication;

        public App(string folder, (string Account, string Data, string Identity) addresses, bool signIn)
        {
            game = new Game(new GameOptions { DataFolder = folder });
            Prefabs.Register(game);
            DataApi.Configure(addresses.Account, addresses.Data);
            identity = new IdentityClient(addresses.Identity, folder);
            if (signIn)
            {
                identity.SignInAsync("demo@lumera.local", "lumera-demo").GetAwaiter().GetResult();
            }
            IdentityClient.SetDefaultInstance(identity);
            authentication = new SceneObject("Authentication").AddComponent<Authentication>();
            // Online the token comes first; offline the remembered user is all there is.
            stepUntil(() => authentication.UserId is not null && (!signIn || authentication.UserToken is not null));
            Manager = MainScene.BuildGameManager(game);
        }

        public DatasetManager Manager { get; private set; }

        public string? Token => authentication.UserToken;

        public int LayerCount => builders().Count();

        public void StartUp() => stepUntil(() => Manager.loadedUserProfile && idle());

        /// <summary>Reports the place and steps until every fixed layer of its cells is built; the frames and milliseconds that took.</summary>
        public (int Frames, double Milliseconds) MoveAndBuild(Epsg4326 place)
        {
            var clock = Stopwatch.StartNew();
            Manager.BeginLoadingGenericDatasets(place, place);
            var frames = stepUntil(() => idle() && Manager.lastLocation == place && builders().All(b => b.IsFinished));
            return (frames, clock.Elapsed.TotalMilliseconds);
        }

        /// <summary>Steps for the seconds and returns the time of each step in milliseconds.</summary>
        public double[] RunFrames(int seconds)
        {
            var times = new List<double>(seconds * 60);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                times.Add(step());
            }
            return [.. times];
        }

        public void Dispose()
        {
            game.Dispose();
            identity.Dispose();
        }

        private bool idle() => !Manager.RemoteResourceBusy;

        private IEnumerable<DatasetGeometryBuilder> builders() =>
            new[] { MainScene.DatasetContainerName, MainScene.TerrainContainerName }
                .SelectMany(name => game.Scenes.FindObject(name)!.Transform.Children)
                .Where(c => !c.SceneObject.IsDestroyed && !c.SceneObject.Name.StartsWith("Dataset - Current - ", StringComparison.Ordinal))
                .Select(c => c.SceneObject.GetComponent<DatasetGeometryBuilder>()!);

        private int stepUntil(Func<bool> done)
        {
            var frames = 0;
            var limit = Stopwatch.StartNew();
            while (!done())
            {
                if (limit.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new TimeoutException("The manager did not finish within two minutes.");
                }
                step();
                frames++;
            }
            return frames;
        }

        // One frame, then the rest of its 1/60 s waited out, as the window's frame cap does; the frame's own time in milliseconds.
        private double step()
        {
            var start = Stopwatch.GetTimestamp();
            game.Step();
            var work = Stopwatch.GetElapsedTime(start);
            var rest = TimeSpan.FromSeconds(frameSeconds) - work;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
            return work.TotalMilliseconds;
        }
    }

    /// <summary>Counts the lines of the services' request log: one per request received.</summary>
    private sealed class RequestCounter : ILoggerProvider, ILogger
    {
        private int count;

        public int Count => count;

        public void Reset() => Interlocked.Exchange(ref count, 0);

        public ILogger CreateLogger(string categoryName) => categoryName.EndsWith("RequestLogging", StringComparison.Ordinal) ? this : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Interlocked.Increment(ref count);

        public void Dispose()
        {
        }
    }
}
