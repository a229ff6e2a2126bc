using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;
using Lumera.Services;

namespace Lumera.Bench;

/// <summary>
/// A 5 km area downloaded by <see cref="AreaDownload"/> in a headless game into an empty disk cache until the area is recorded
/// with every entry in the index and on disk, its frames back to back and again paced at 60 a second as the window's are; beside a bare <see cref="HttpClient"/>
/// fetching the same addresses with the same concurrency into memory and keeping nothing (the goal's measure), and the same bare
/// client writing each answer to a file of its own and flushing them together at the end (the bare cost of keeping them).
/// Then the frame time while an area downloads beside the same game idle. The services are warmed first, as for an area
/// someone fetched before.
/// </summary>
public static class AreaDownloadBenchmark
{
    public const string Switch = "--area-download";

    private const double frameSeconds = 1.0 / 60;

    private const int rounds = 7;

    private static readonly Epsg4326 place = new(47.3769, 8.5417);

    public static async Task<int> RunAsync(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("lumera-area-bench-").FullName;
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(root, "services"),
                Configuration = new Dictionary<string, string?>
                {
                    ["Identity:PasswordIterations"] = "1000",
                    ["NearMe:NewLayersPerMinute"] = "100000",
                    ["Logging:LogLevel:Default"] = "Warning",
                },
            });
            using var identity = new IdentityClient(services.IdentityBaseUrl, Path.Combine(root, "identity"));
            await identity.SignInAsync("demo@lumera.local", "lumera-demo");
            var token = await identity.GetIdTokenAsync(forceRefresh: false);
            var addresses = (services.AccountApiBaseUrl, services.DataApiBaseUrl, identity);

            List<AreaItem> items;
            using (new App(Path.Combine(root, "plan"), addresses))
            {
                // The addresses are built from the running game's service addresses.
                items = AreaPlan.For(place, 5000, null);
            }
            var urls = items.Select(i => i.Url).ToArray();
            // Every side once before the rounds: the services' answers and the code of each side warm.
            await bareAsync(urls, token, null);
            await bareAsync(urls, token, Path.Combine(root, "bare-warm"));
            using (var warm = new App(Path.Combine(root, "warm"), addresses))
            {
                warm.Download(items, paced: false);
            }
            Console.WriteLine($"area download, 5 km: {urls.Length} addresses of {items.Select(i => i.Cell).Distinct().Count()} cells, {AreaDownload.MaxConcurrent} at a time, services warmed; {Environment.ProcessorCount} processors (shared machine), load {File.ReadAllText("/proc/loadavg").Trim()}");

            var measured = new List<(double Ours, double OursPaced, double Bare, double BareKept, long Bytes)>();
            for (var round = 0; round < rounds; round++)
            {
                double ours = 0, oursPaced = 0, bare = 0, bareKept = 0;
                long bytes = 0;
                // The sides in a turning order, round by round, as the machine's load drifts.
                for (var side = 0; side < 4; side++)
                {
                    switch ((round + side) % 4)
                    {
                        case 0:
                            using (var app = new App(Path.Combine(root, $"round-{round}"), addresses))
                            {
                                (ours, bytes) = app.Download(items, paced: false);
                            }
                            break;
                        case 1:
                            using (var app = new App(Path.Combine(root, $"paced-{round}"), addresses))
                            {
                                (oursPaced, _) = app.Download(items, paced: true);
                            }
                            break;
                        case 2:
                            bare = await bareAsync(urls, token, null);
                            break;
                        default:
                            bareKept = await bareAsync(urls, token, Path.Combine(root, $"bare-{round}"));
                            break;
                    }
                }
                measured.Add((ours, oursPaced, bare, bareKept, bytes));
            }
            foreach (var (ours, oursPaced, bare, bareKept, bytes) in measured)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ours {ours:0} ms ({bytes / 1048576.0:0.0} MB), at 60 frames a second {oursPaced:0} ms; bare fetch {bare:0} ms, bare fetch and keep {bareKept:0} ms"));
            }
            double median(Func<(double Ours, double OursPaced, double Bare, double BareKept, long Bytes), double> side) => BenchProcess.Median(measured.Select(side));
            var ratios = measured.Select(r => r.Ours / r.Bare).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  medians: ours {median(r => r.Ours):0} ms, at 60 frames a second {median(r => r.OursPaced):0} ms, bare fetch {median(r => r.Bare):0} ms, bare fetch and keep {median(r => r.BareKept):0} ms; median ratio {ratios[rounds / 2]:0.00}x the bare fetch (goal at most 1.3x), {median(r => r.Ours / r.BareKept):0.00}x the bare fetch and keep, at 60 frames a second {median(r => r.OursPaced / r.Bare):0.00}x the bare fetch"));

            using (var app = new App(Path.Combine(root, "frames"), addresses))
            {
                var idle = app.Idle(seconds: 3);
                // Ten downloads, each into an emptied cache: a download is a handful of frames.
                var frames = Enumerable.Range(0, 10).Select(_ => app.DownloadFrames(items)).ToArray();
                var downloading = frames.SelectMany(f => f).ToArray();
                // The last frame of each records the area and takes the last batch of entries in.
                var beforeRecording = frames.SelectMany(f => f[..^1]).ToArray();
                report("idle", idle);
                report("while downloading", downloading);
                report("  less the recording", beforeRecording);
                report("  the recording frames", [.. frames.Select(f => f[^1])]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  mean frame while downloading {downloading.Average() - idle.Average():+0.000;-0.000} ms beside idle, p99 {percentile(downloading.Order().ToArray(), 0.99) - percentile(idle.Order().ToArray(), 0.99):+0.000;-0.000} ms; less the recording frames mean {beforeRecording.Average() - idle.Average():+0.000;-0.000} ms, p99 {percentile(beforeRecording.Order().ToArray(), 0.99) - percentile(idle.Order().ToArray(), 0.99):+0.000;-0.000} ms (goal within 1 ms)"));
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The same addresses with a plain client, <see cref="AreaDownload.MaxConcurrent"/> workers taking the next one each; with a
    /// folder, each answer is written to a file of its own there and the files are flushed to disk together at the end. Milliseconds.
    /// </summary>
    private static async Task<double> bareAsync(string[] urls, string token, string? folder)
    {
        // Accepting compressed answers, as the app's transfers do.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All });
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        var files = new System.Collections.Concurrent.ConcurrentBag<FileStream>();
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, AreaDownload.MaxConcurrent).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
            {
                using var answer = await http.GetAsync(urls[i]);
                var text = await answer.Content.ReadAsStringAsync();
                if (folder is not null)
                {
                    var file = new FileStream(Path.Combine(folder, Guid.NewGuid().ToString()), FileMode.CreateNew, FileAccess.Write);
                    file.Write(System.Text.Encoding.UTF8.GetBytes(text));
                    files.Add(file);
                }
            }
        }));
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = AreaDownload.MaxConcurrent }, file =>
        {
            file.Flush(flushToDisk: true);
            file.Dispose();
        });
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void report(string what, double[] milliseconds)
    {
        var sorted = milliseconds.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-18} {sorted.Length,5} frames: mean {sorted.Average():0.000} ms, median {percentile(sorted, 0.5):0.000} ms, p99 {percentile(sorted, 0.99):0.000} ms, max {sorted[^1]:0.000} ms"));
    }

    private static double percentile(double[] sorted, double share) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    /// <summary>A headless game with a fresh data folder, the token as its signed-in bearer, and an area download into its disk cache.</summary>
    private sealed class App : IDisposable
    {
        private readonly Game game;
        private readonly AreaDownload download;

        /// <summary>Signed in through the identity client set as the default instance.</summary>
        public App(string folder, (string Account, string Data, IdentityClient Identity) addresses)
        {
            game = new Game(new GameOptions { DataFolder = folder });
            DataApi.Of(game).Configure(addresses.Account, addresses.Data);
            IdentityClient.SetDefaultInstance(addresses.Identity);
            var authentication = new SceneObject("Authentication").AddComponent<Authentication>();
            var limit = Stopwatch.StartNew();
            while (authentication.UserToken is null && limit.Elapsed < TimeSpan.FromMinutes(1))
            {
                step(paced: true);
            }
            download = new SceneObject("Area Download").AddComponent<AreaDownload>(d =>
            {
                d.cache = new DiskCache(game);
                d.bearer = game.Services.Get<SignedInBearer>();
            });
        }

        /// <summary>Downloads the items, frames back to back unless paced; the milliseconds until the area is recorded, and the bytes.</summary>
        public (double Milliseconds, long Bytes) Download(List<AreaItem> items, bool paced)
        {
            var clock = Stopwatch.StartNew();
            begin(items);
            while (download.IsRunning)
            {
                step(paced);
                if (!paced)
                {
                    // Frames back to back, leaving the processor to the transfers' threads between them.
                    Thread.Yield();
                }
            }
            return (clock.Elapsed.TotalMilliseconds, download.Bytes);
        }

        /// <summary>The frame times of a download at 60 frames a second into the emptied cache.</summary>
        public double[] DownloadFrames(List<AreaItem> items)
        {
            download.cache!.ClearCache();
            begin(items);
            var times = new List<double>();
            while (download.IsRunning)
            {
                times.Add(step(paced: true));
            }
            return [.. times];
        }

        public double[] Idle(int seconds) => [.. Enumerable.Range(0, (int)(seconds / frameSeconds)).Select(_ => step(paced: true))];

        public void Dispose() => game.Dispose();

        private void begin(List<AreaItem> items)
        {
            if (!download.Begin("Bench", place, 5000, items))
            {
                throw new InvalidOperationException("The download did not start.");
            }
        }

        // One frame; paced, the rest of its 1/60 s is waited out as the window's frame cap does. The frame's own time in milliseconds.
        private double step(bool paced)
        {
            var start = Stopwatch.GetTimestamp();
            game.Step();
            var work = Stopwatch.GetElapsedTime(start);
            var rest = TimeSpan.FromSeconds(frameSeconds) - work;
            if (paced && rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
            return work.TotalMilliseconds;
        }
    }
}
