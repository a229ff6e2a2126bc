using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services;

namespace Lumera.Bench;

/// <summary>
/// Many apps polling the live near-me layer: each client asks for the current layer of nine cells once a second,
/// as the app does, against the services on 127.0.0.1. The stylesheet is polled the same way as the bare cost of
/// an authenticated round trip with a ready answer.
/// </summary>
public static class NearMePollingBenchmark
{
    public const string Switch = "--nearme-poll";

    private const double latitude = 47.3769;
    private const double longitude = 8.5417;

    /// <summary>Runs with "--clients N" (100) and "--seconds N" (30); returns 1 when any request failed.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = option(args, "--clients", 100);
        var seconds = option(args, "--seconds", 30);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                SeedDemo = false,
                // The request log would otherwise write a line per request to this console.
                Configuration = new Dictionary<string, string?>
                {
                    ["Identity:PasswordIterations"] = "1000",
                    ["Logging:LogLevel:Default"] = "Warning",
                },
            });
            var token = await SignUpAsync(services.IdentityBaseUrl);
            var cells = NineCells();
            Console.WriteLine($"near-me polling against {services.BaseUrl}: {clients} clients x {cells.Count} cells, once a second for {seconds} s");

            var current = cells.Select(c => $"{services.DataApiBaseUrl}/nearme?s2={c}&f=json&type=current").ToList();
            var styles = cells.Select(_ => $"{services.DataApiBaseUrl}/nearme?styles=true").ToList();

            // One round first, so the roads the vehicles drive on are generated and stored before timing starts.
            await PollAsync(1, 1, current, token);
            var live = await PollAsync(clients, seconds, current, token);
            Report("current layer", live);
            var bare = await PollAsync(clients, seconds, styles, token);
            Report("stylesheet (bare round trip)", bare);
            return live.Errors + bare.Errors == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Each client asks for all URLs at once once a second; the latencies of every request.</summary>
    internal static async Task<Result> PollAsync(int clients, int seconds, IReadOnlyList<string> urls, string token)
    {
        var latencies = new List<double>[clients];
        var errors = 0;
        var start = Stopwatch.GetTimestamp();

        // Never longer than the rounds plus one request time-out, whatever the service does.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 15));
        var tasks = Enumerable.Range(0, clients).Select(async c =>
        {
            // Each client is its own app with its own connections.
            using var http = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(10) };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var own = latencies[c] = new List<double>(seconds * urls.Count);

            // Spread the clients over the second, as independent apps would be.
            var offset = TimeSpan.FromSeconds((double)c / clients);
            for (var round = 0; round < seconds; round++)
            {
                var due = offset + TimeSpan.FromSeconds(round) - Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, limit.Token);
                }

                // A batch is all cells at once, and the next one starts only when this one has finished.
                var batch = await Task.WhenAll(urls.Select(url => timeAsync(http, url, limit.Token)));
                foreach (var (milliseconds, ok) in batch)
                {
                    own.Add(milliseconds);
                    if (!ok)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
            }
        });
        await Task.WhenAll(tasks);
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length, elapsed, all, errors);
    }

    private static async Task<(double Milliseconds, bool Ok)> timeAsync(HttpClient http, string url, CancellationToken cancellation)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var answer = await http.GetAsync(url, cancellation);
            var body = await answer.Content.ReadAsStringAsync(cancellation);
            var ok = answer.IsSuccessStatusCode && body.StartsWith('{');
            return (Stopwatch.GetElapsedTime(started).TotalMilliseconds, ok);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (Stopwatch.GetElapsedTime(started).TotalMilliseconds, false);
        }
    }

    internal static async Task<string> SignUpAsync(string identityBaseUrl)
    {
        using var http = new HttpClient();
        using var answer = await http.PostAsJsonAsync($"{identityBaseUrl}/signup", new { email = "bench@example.org", password = "polling benchmark" });
        answer.EnsureSuccessStatusCode();
        using var session = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return session.RootElement.GetProperty("idToken").GetString()!;
    }

    /// <summary>The level-12 cell of the demo place and the eight around it.</summary>
    internal static List<string> NineCells()
    {
        var home = S2CellId.FromLatLng(S2LatLng.FromDegrees(latitude, longitude)).Parent(12);
        return home.Children()
            .SelectMany(child => child.GetVertexNeighbors(12))
            .Distinct()
            .Order()
            .Select(id => id.ToToken())
            .ToList();
    }

    internal static void Report(string what, Result result)
    {
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {what,-30} {result.Requests,7} requests in {result.Seconds,5:0.0} s = {result.Requests / result.Seconds,6:0} req/s; " +
            $"latency p50 {percentile(result.Sorted, 0.50):0.00} ms, p99 {percentile(result.Sorted, 0.99):0.00} ms, max {(result.Sorted.Length > 0 ? result.Sorted[^1] : 0):0.00} ms; errors {result.Errors}"));
    }

    private static double percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private static int option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    internal sealed record Result(int Requests, double Seconds, double[] Sorted, int Errors);
}
