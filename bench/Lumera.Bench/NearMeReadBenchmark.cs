using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// The near-me read path against a bare minimal API on 127.0.0.1 that serves the same bytes from memory: the live
/// layer and warm terrain at equal concurrency, terrain bytes on the wire, and nine cold cells asked for at once.
/// Clients accept compression as the app's transfers do. Every run is bounded in time.
/// </summary>
public static class NearMeReadBenchmark
{
    public const string Switch = "--nearme-read";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var connections = Option(args, "--connections", 16);
        var rounds = Option(args, "--rounds", 3);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                SeedDemo = false,
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000", ["Logging:LogLevel:Default"] = "Warning" },
            });
            var token = await SignUpAsync(services.IdentityBaseUrl);
            var cells = NineCells(47.3769, 8.5417);
            var terrain = cells.Select(c => $"{services.DataApiBaseUrl}/dem?s2={c}&type=mesh").ToList();
            var current = cells.Select(c => $"{services.DataApiBaseUrl}/nearme?s2={c}&f=json&type=current").ToList();

            var cold = await coldCellsAsync(services.DataApiBaseUrl, token);
            using var plainClient = client(token, compressed: false);
            var terrainBytes = await Task.WhenAll(terrain.Select(plainClient.GetByteArrayAsync));
            var terrainBrotli = terrainBytes.Select(compress).ToArray();
            var currentBytes = await Task.WhenAll(current.Select(plainClient.GetByteArrayAsync));
            var wire = await wireBytesAsync(terrain[0], token);

            await using var bare = await BareServer.StartAsync(terrainBytes, terrainBrotli, currentBytes);
            Console.WriteLine($"near-me read path, {connections} connections, {seconds} s each, {rounds} rounds a side, clients accept gzip and Brotli; {Environment.ProcessorCount} processors (shared machine: ratios hold better than absolute figures)");
            await compareAsync("live layer", current, bare.Urls("current"), token, connections, seconds, rounds, 0.8);
            await compareAsync("warm terrain", terrain, bare.Urls("dem"), token, connections, seconds, rounds, 0.5);
            // The same, with the bare server also sending the compressed bytes: the cost of serving alone.
            await compareAsync("warm terrain, both compressed", terrain, bare.Urls("dem-br"), token, connections, seconds, rounds, 0.8);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  terrain on the wire: {wire} of {terrainBytes[0].Length} bytes, {terrainBytes[0].Length / (double)wire:0.00}x smaller (goal 3x)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  nine cold cells at once: {string.Join(", ", cold.Select(ms => ms.ToString("0", CultureInfo.InvariantCulture)))} ms until the last answer (goal under 200 ms)"));
            return 0;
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

    /// <summary>Three rounds of nine terrain cells never asked for before, all at once.</summary>
    private static async Task<List<double>> coldCellsAsync(string dataApi, string token)
    {
        // One connection per cell, as the app's transfers run side by side.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var rounds = new List<double>();
        // The first cell ever made pays for compiling the generator; that is not what is measured.
        (await http.GetAsync($"{dataApi}/dem?s2={NineCells(45.0, 6.0)[0]}&type=mesh")).EnsureSuccessStatusCode().Dispose();
        foreach (var place in new[] { (46.0, 7.0), (46.5, 9.0), (47.0, 10.0) })
        {
            var urls = NineCells(place.Item1, place.Item2).Select(c => $"{dataApi}/dem?s2={c}&type=mesh");
            var started = Stopwatch.GetTimestamp();
            await Task.WhenAll(urls.Select(async url => (await http.GetAsync(url)).EnsureSuccessStatusCode().Dispose()));
            rounds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return rounds;
    }

    private static async Task<long> wireBytesAsync(string url, string token)
    {
        // Without automatic decompression the body read is what travelled.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        using var answer = await http.SendAsync(request);
        return (await answer.Content.ReadAsByteArrayAsync()).Length;
    }

    /// <summary>Requests per second with each connection asking for one URL after another until the time is up.</summary>
    internal static async Task<double> LoadAsync(IReadOnlyList<string> urls, string? token, int connections, int seconds)
    {
        var count = 0;
        var failures = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            // The answers are read as they travel, so what is measured is the servers' work, not the client's decompression.
            using var http = client(token, compressed: false);
            http.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            for (var i = c; Stopwatch.GetTimestamp() < until; i++)
            {
                using var answer = await http.GetAsync(urls[i % urls.Count]);
                await answer.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref answer.IsSuccessStatusCode ? ref count : ref failures);
            }
        }));
        if (failures > 0)
        {
            Console.WriteLine($"  ({failures} requests failed)");
        }
        return count / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Ours and the bare server in turn, <paramref name="count"/> times, since the shared machine's load drifts; the side that goes
    /// first alternates, so neither always meets the warmer or the quieter machine. The median ratio counts.
    /// </summary>
    private static async Task compareAsync(string what, List<string> ours, List<string> bare, string token, int connections, int seconds, int count, double goal)
    {
        var rounds = new List<(double Ours, double Bare)>();
        for (var round = 0; round < count; round++)
        {
            if (round % 2 == 0)
            {
                var first = await LoadAsync(ours, token, connections, seconds);
                rounds.Add((first, await LoadAsync(bare, null, connections, seconds)));
            }
            else
            {
                var first = await LoadAsync(bare, null, connections, seconds);
                rounds.Add((await LoadAsync(ours, token, connections, seconds), first));
            }
        }
        var ratios = rounds.Select(r => r.Ours / r.Bare).ToList();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {what,-29} {string.Join("; ", rounds.Select(r => $"ours {r.Ours:0} req/s, bare {r.Bare:0} req/s"))}: median {BenchProcess.Median(ratios):0.00}x the bare server (goal at least {goal:0.0}x)"));
    }

    private static HttpClient client(string? token, bool compressed)
    {
        var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = compressed ? DecompressionMethods.All : DecompressionMethods.None, MaxConnectionsPerServer = 1 });
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        }
        return http;
    }

    /// <summary>A new account's ID token.</summary>
    internal static async Task<string> SignUpAsync(string identityBaseUrl)
    {
        using var http = new HttpClient();
        using var answer = await http.PostAsJsonAsync($"{identityBaseUrl}/signup", new { email = $"{Guid.NewGuid():N}@example.org", password = "near-me benchmark" });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    /// <summary>The level-12 cell at the place and the eight around it, as the app asks for them.</summary>
    internal static List<string> NineCells(double latitude, double longitude)
    {
        var home = S2CellId.FromLatLng(S2LatLng.FromDegrees(latitude, longitude)).Parent(12);
        // The children's vertex neighbours at level 12 are the cell and the eight around it.
        return home.Children().SelectMany(c => c.GetVertexNeighbors(12)).Distinct().Order().Select(id => id.ToToken()).ToList();
    }

    private static byte[] compress(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var brotli = new System.IO.Compression.BrotliStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            brotli.Write(bytes);
        }
        return output.ToArray();
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    /// <summary>A minimal API with nothing but the answers' bytes in memory: the bare cost of serving them.</summary>
    private sealed class BareServer : IAsyncDisposable
    {
        private readonly WebApplication app;

        private BareServer(WebApplication app)
        {
            this.app = app;
        }

        public static async Task<BareServer> StartAsync(byte[][] terrain, byte[][] terrainBrotli, byte[][] current)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
            var app = builder.Build();
            app.MapGet("/dem/{i:int}", (int i) => Results.Bytes(terrain[i], "application/json"));
            app.MapGet("/dem-br/{i:int}", (int i, HttpResponse response) =>
            {
                response.Headers.ContentEncoding = "br";
                return Results.Bytes(terrainBrotli[i], "application/json");
            });
            app.MapGet("/current/{i:int}", (int i) => Results.Bytes(current[i], "application/json"));
            app.Urls.Add("http://127.0.0.1:0");
            await app.StartAsync();
            return new BareServer(app);
        }

        public List<string> Urls(string kind) => Enumerable.Range(0, 9).Select(i => $"{app.Urls.First()}/{kind}/{i}").ToList();

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
