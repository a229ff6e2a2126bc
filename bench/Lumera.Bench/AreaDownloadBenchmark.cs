using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Halcyonworks.Networking;
using Lumera.Engine;
using Lumera.Services;

namespace Lumera.Bench;

/// <summary>
/// A 5 km area downloaded by <see cref="AreaDownload"/> in a headless game into an empty disk cache, beside a bare
/// <see cref="HttpClient"/> fetching the same addresses with the same concurrency; then the frame time at 60 frames a second
/// while an area downloads beside the same game idle; both again through the network-only stack, which shows what the
/// disk cache's writes add. The services are warmed first, as for an area someone fetched before.
/// </summary>
public static class AreaDownloadBenchmark
{
    public const string Switch = "--area-download";

    private const double frameSeconds = 1.0 / 60;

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
            await bareAsync(urls, token);
            Console.WriteLine($"area download, 5 km: {urls.Length} addresses of {items.Select(i => i.Cell).Distinct().Count()} cells, {AreaDownload.MaxConcurrent} at a time, services warmed; {Environment.ProcessorCount} processors (shared machine)");

            // The app's prefer-cache stack, then the same loader without the disk cache: what the cache's durable writes add.
            foreach (var cached in new[] { true, false })
            {
                Console.WriteLine(cached ? "through the prefer-cache stack (the app's):" : "through the network-only stack (no disk cache), for comparison:");
                await compareAsync(root, addresses, items, urls, token, cached);
                using var app = new App(Path.Combine(root, $"frames-{cached}"), addresses, cached);
                var idle = app.Idle(seconds: 3);
                var downloading = app.DownloadFrames(items);
                report("idle", idle);
                report("while downloading", downloading);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  mean frame while downloading {downloading.Average() - idle.Average():+0.000;-0.000} ms beside idle, p99 {percentile(downloading.Order().ToArray(), 0.99) - percentile(idle.Order().ToArray(), 0.99):+0.000;-0.000} ms (goal within 1 ms)"));
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Three rounds of ours into an empty cache and the bare client, sides alternating as the machine's load drifts; the median ratio counts.</summary>
    private static async Task compareAsync(string root, (string, string, IdentityClient) addresses, List<AreaItem> items, string[] urls, string token, bool cached)
    {
        var rounds = new List<(double Ours, double Bare, long Bytes)>();
        for (var round = 0; round < 3; round++)
        {
            double ours = 0, bare = 0;
            long bytes = 0;
            for (var side = 0; side < 2; side++)
            {
                if ((round + side) % 2 == 0)
                {
                    using var app = new App(Path.Combine(root, $"round-{cached}-{round}"), addresses, cached);
                    (ours, bytes) = app.Download(items, paced: false);
                }
                else
                {
                    bare = await bareAsync(urls, token);
                }
            }
            rounds.Add((ours, bare, bytes));
        }
        var ratios = rounds.Select(r => r.Ours / r.Bare).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {string.Join("; ", rounds.Select(r => $"ours {r.Ours:0} ms ({r.Bytes / 1048576.0:0.0} MB), bare {r.Bare:0} ms"))}: median {ratios[1]:0.00}x the bare client (goal at most 1.3x)"));
    }

    /// <summary>The same addresses with a plain client, <see cref="AreaDownload.MaxConcurrent"/> workers taking the next one each; milliseconds.</summary>
    private static async Task<double> bareAsync(string[] urls, string token)
    {
        // Accepting compressed answers, as the app's transfers do.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All });
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, AreaDownload.MaxConcurrent).Select(async _ =>
        {
            for (var i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
            {
                using var answer = await http.GetAsync(urls[i]);
                await answer.Content.ReadAsStringAsync();
            }
        }));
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

    /// <summary>A headless game with a fresh data folder, the token as its signed-in bearer, and an area download.</summary>
    private sealed class App : IDisposable
    {
        private readonly Game game;
        private readonly AreaDownload download;

        /// <summary>Signed in through the identity client set as the default instance.</summary>
        public App(string folder, (string Account, string Data, IdentityClient Identity) addresses, bool cached = true)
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
                d.loader = d.SceneObject.AddComponent<RemoteResource>();
                d.stack = cached ? new PreferCacheStack(game) : new NetworkOnlyStack(game);
            });
        }

        /// <summary>Downloads the items, frames back to back unless paced; the milliseconds until done and the bytes.</summary>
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

        public double[] DownloadFrames(List<AreaItem> items)
        {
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
