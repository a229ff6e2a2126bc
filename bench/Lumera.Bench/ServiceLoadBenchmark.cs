using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services;

namespace Lumera.Bench;

/// <summary>
/// The services under load on 127.0.0.1, every run bounded in time and stopping by itself.
/// <c>--signin-rate</c>: sign-ins per second at 1, 4, 16 and 64 connections with the hashing limit on, beside
/// bare PBKDF2 at the same parallelism. <c>--service-load</c>: the hostile runs (a flood of new cells, a flood
/// of 1 MB e-mail addresses, health beside 1,000 sign-in connections).
/// </summary>
public static class ServiceLoadBenchmark
{
    public const string SignInSwitch = "--signin-rate";
    public const string LoadSwitch = "--service-load";

    private const int iterations = 600_000;
    private const string password = "load benchmark";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = option(args, "--seconds", 5);
        if (args.Contains(SignInSwitch))
        {
            await signInRateAsync(seconds);
        }
        if (args.Contains(LoadSwitch))
        {
            await cellFloodAsync(option(args, "--flood-seconds", 30));
            await emailFloodAsync(option(args, "--flood-seconds", 20));
            await healthBesideSignInsAsync(seconds * 2);
        }
        return 0;
    }

    private static async Task signInRateAsync(int seconds)
    {
        await using var host = await Host.StartAsync([]);
        var email = await host.SignUpAsync();
        Console.WriteLine($"sign-ins per second, PBKDF2-SHA256 x {iterations}, {Environment.ProcessorCount} processors, hashing limit {Environment.ProcessorCount}; {seconds} s each");
        foreach (var connections in new[] { 1, 4, 16, 64 })
        {
            var run = await host.LoadAsync(connections, seconds, http => http.PostAsJsonAsync("identity/signin", new { email, password }));
            var bare = barePbkdf2(connections, seconds);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {connections,3} connections: {run.PerSecond(200),6:0.0} sign-ins/s (503: {run.PerSecond(503),7:0.0}/s), p50 {run.Percentile(0.5),7:0.0} ms, p99 {run.Percentile(0.99),7:0.0} ms; bare PBKDF2 {bare,6:0.0}/s; ratio {run.PerSecond(200) / bare:0.00}"));
        }
    }

    /// <summary>Hashes per second on as many threads as connections, at most one per processor (as the limit allows).</summary>
    private static double barePbkdf2(int threads, int seconds)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var secret = Encoding.UTF8.GetBytes(password);
        var count = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        Parallel.For(0, Math.Min(threads, Environment.ProcessorCount), new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, 32);
                Interlocked.Increment(ref count);
            }
        });
        return count / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Signed-up users asking for terrain of new cells as fast as they are let; the database file is measured as it grows.</summary>
    private static async Task cellFloodAsync(int seconds)
    {
        await using var host = await Host.StartAsync([]);
        const int users = 8;
        var tokens = new List<string>();
        for (var i = 0; i < users; i++)
        {
            tokens.Add(await host.SignUpTokenAsync());
        }
        var next = S2CellId.FromLatLng(S2LatLng.FromDegrees(47.3769, 8.5417)).Parent(12).Id;
        var before = host.DatabaseBytes();
        var samples = new List<double>();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            using var every = new PeriodicTimer(TimeSpan.FromSeconds(5));
            while (await every.WaitForNextTickAsync(sampling.Token).AsTask().ContinueWith(t => !t.IsCanceled && t.Result))
            {
                samples.Add(host.DatabaseBytes() / 1024.0 / 1024.0);
            }
        });
        var run = await host.LoadAsync(users * 4, seconds, (http, client) =>
        {
            http.DefaultRequestHeaders.Authorization ??= new("Bearer", tokens[client % users]);
            var cell = new S2CellId(Interlocked.Add(ref next, 2UL << (2 * (30 - 12)))).ToToken();
            return http.GetAsync($"data/dem?s2={cell}&type=mesh");
        });
        await sampling.CancelAsync();
        await sampler;
        var grown = (host.DatabaseBytes() - before) / 1024.0 / 1024.0;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"cell flood: {users} users x 4 connections for {run.Seconds:0} s: {run.Count(200)} new cells, {run.Count(429)} refused (429); database grew {grown:0.0} MB in all (store limit 256 MB); file every 5 s: {string.Join(", ", samples.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} MB"));
    }

    /// <summary>30 connections sending a 1 MB e-mail address with a wrong password, beside honest failed sign-ins and profile saves.</summary>
    private static async Task emailFloodAsync(int seconds)
    {
        await using var host = await Host.StartAsync([]);
        var email = await host.SignUpAsync();
        var huge = JsonSerializer.Serialize(new { email = new string('a', 1000 * 1000) + "@example.org", password = "wrong password" });
        var before = host.DatabaseBytes();
        var flood = host.LoadAsync(30, seconds, http => http.PostAsync("identity/signin", new StringContent(huge, Encoding.UTF8, "application/json")));
        var honest = host.LoadAsync(4, seconds, (http, client) => http.PostAsJsonAsync("identity/signin", new { email = $"ghost{client}-{Guid.NewGuid():N}@example.org", password = "wrong password" }));
        var (floodRun, honestRun) = (await flood, await honest);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"1 MB e-mail flood, 30 connections for {floodRun.Seconds:0} s: {floodRun.Results.Count(r => r.Status is 400 or 413) / floodRun.Seconds:0} refused/s (400 or 413), p99 {floodRun.Percentile(0.99):0.0} ms; honest failed sign-ins beside it: {honestRun.PerSecond(400):0.0}/s, p99 {honestRun.Percentile(0.99):0.0} ms; database grew {(host.DatabaseBytes() - before) / 1024.0:0} KB"));
    }

    /// <summary>1,000 connections signing in while one client asks for health.</summary>
    private static async Task healthBesideSignInsAsync(int seconds)
    {
        await using var host = await Host.StartAsync([]);
        var email = await host.SignUpAsync();
        var signIns = host.LoadAsync(1000, seconds, http => http.PostAsJsonAsync("identity/signin", new { email, password }));
        var health = host.LoadAsync(1, seconds, http => http.GetAsync("identity/health"));
        var (signInRun, healthRun) = (await signIns, await health);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"health beside 1,000 sign-in connections for {healthRun.Seconds:0} s: p50 {healthRun.Percentile(0.5):0.0} ms, p99 {healthRun.Percentile(0.99):0.0} ms, max {healthRun.Percentile(1):0.0} ms; sign-ins {signInRun.PerSecond(200):0.0}/s, turned away (503) {signInRun.PerSecond(503):0}/s, p99 {signInRun.Percentile(0.99):0.0} ms, failed transfers {signInRun.Count(0)}"));
    }

    private static int option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    /// <summary>The services in a temporary folder with the real hashing cost, and a bounded load driver.</summary>
    private sealed class Host : IAsyncDisposable
    {
        private readonly string folder;
        private readonly RunningServices services;

        private Host(string folder, RunningServices services)
        {
            this.folder = folder;
            this.services = services;
        }

        public static async Task<Host> StartAsync(Dictionary<string, string?> settings)
        {
            var folder = Path.Combine(Path.GetTempPath(), "lumera-load-" + Guid.NewGuid().ToString("N"));
            settings["Logging:LogLevel:Default"] = "Warning";
            var services = await LumeraServices.StartAsync(new ServiceOptions { DataFolder = folder, SeedDemo = false, Configuration = settings });
            return new Host(folder, services);
        }

        public async Task<string> SignUpAsync()
        {
            var email = $"load{Guid.NewGuid():N}@example.org";
            using var http = client();
            using var answer = await http.PostAsJsonAsync("identity/signup", new { email, password });
            answer.EnsureSuccessStatusCode();
            return email;
        }

        public async Task<string> SignUpTokenAsync()
        {
            using var http = client();
            using var answer = await http.PostAsJsonAsync("identity/signup", new { email = $"load{Guid.NewGuid():N}@example.org", password });
            answer.EnsureSuccessStatusCode();
            return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        }

        public long DatabaseBytes() => Directory.GetFiles(folder, "services.db*").Sum(f => new FileInfo(f).Length);

        public Task<Run> LoadAsync(int connections, int seconds, Func<HttpClient, Task<HttpResponseMessage>> send) =>
            LoadAsync(connections, seconds, (http, _) => send(http));

        /// <summary>Each connection sends one request after another until the time is up; a transfer that fails counts as status 0.</summary>
        public async Task<Run> LoadAsync(int connections, int seconds, Func<HttpClient, int, Task<HttpResponseMessage>> send)
        {
            var results = new System.Collections.Concurrent.ConcurrentBag<(int Status, double Milliseconds)>();
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var start = Stopwatch.GetTimestamp();
            await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
            {
                using var http = client();
                http.Timeout = TimeSpan.FromSeconds(seconds + 30);
                while (Stopwatch.GetTimestamp() < until)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var answer = await send(http, c);
                        await answer.Content.ReadAsByteArrayAsync();
                        results.Add(((int)answer.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        results.Add((0, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    }
                }
            }));
            return new Run([.. results], Stopwatch.GetElapsedTime(start).TotalSeconds);
        }

        public async ValueTask DisposeAsync()
        {
            await services.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        private HttpClient client() => new(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = new Uri(services.BaseUrl + "/") };
    }

    private sealed record Run((int Status, double Milliseconds)[] Results, double Seconds)
    {
        public int Count(int status) => Results.Count(r => r.Status == status);

        public double PerSecond(int status) => Count(status) / Seconds;

        public double Percentile(double share)
        {
            var sorted = Results.Select(r => r.Milliseconds).Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}
