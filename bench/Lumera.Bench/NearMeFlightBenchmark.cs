using System.Diagnostics;
using System.Globalization;
using System.Net;
using Lumera.Services;

namespace Lumera.Bench;

/// <summary>
/// The services in this process, as the app embeds them, while one user flies east: every second the nine cells
/// around the user are asked for (terrain, the four stored layers and the live layer), so three new cells a second
/// are generated and stored while the ones behind are read again. Reports the process's memory as it goes; the
/// flight is bounded by "--seconds N" (60; 600 for the ten-minute flight) and "--cells-per-second N" (1).
/// </summary>
public static class NearMeFlightBenchmark
{
    public const string Switch = "--nearme-flight";

    private static readonly string[] kinds = ["dem?type=mesh&", "nearme?f=json&type=poi&", "nearme?f=json&type=roads&", "nearme?f=json&type=trails&", "nearme?f=json&type=rivers&", "nearme?f=json&type=current&"];

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = NearMeReadBenchmark.Option(args, "--seconds", 60);
        var cellsPerSecond = NearMeReadBenchmark.Option(args, "--cells-per-second", 1);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-flight-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                SeedDemo = false,
                Configuration = new Dictionary<string, string?>
                {
                    ["Identity:PasswordIterations"] = "1000",
                    ["Logging:LogLevel:Default"] = "Warning",
                    // The flight asks for far more new cells than one user may cause by default; memory is measured, not the limit.
                    ["NearMe:NewLayersPerMinute"] = "1000000",
                },
            });
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, MaxConnectionsPerServer = 6 });
            http.DefaultRequestHeaders.Authorization = new("Bearer", await NearMeReadBenchmark.SignUpAsync(services.IdentityBaseUrl));
            Console.WriteLine($"near-me flight with the services in this process: {cellsPerSecond} cell(s) east per second for {seconds} s, nine cells around the user, six kinds each; {Environment.ProcessorCount} processors (shared machine)");
            Console.WriteLine("  elapsed   cells flown   requests   working set   GC heap");
            var started = Stopwatch.GetTimestamp();
            var longitude = 8.5417;
            var (flown, requests, failures) = (0, 0, 0);
            var reportEvery = Math.Max(1, seconds / 10);
            var peak = 0L;
            for (var second = 1; second <= seconds; second++)
            {
                for (var step = 0; step < cellsPerSecond; step++)
                {
                    // About one level-12 cell's width at this latitude.
                    longitude += 0.03;
                    flown++;
                    var urls = NearMeReadBenchmark.NineCells(47.3769, longitude).SelectMany(cell => kinds.Select(kind => $"{services.DataApiBaseUrl}/{kind}s2={cell}")).ToList();
                    var answers = await Task.WhenAll(urls.Select(async url =>
                    {
                        using var answer = await http.GetAsync(url);
                        await answer.Content.ReadAsByteArrayAsync();
                        return answer.IsSuccessStatusCode;
                    }));
                    requests += answers.Length;
                    failures += answers.Count(ok => !ok);
                }
                var due = started + (long)(second * Stopwatch.Frequency);
                if (Stopwatch.GetTimestamp() < due)
                {
                    await Task.Delay(TimeSpan.FromSeconds((due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
                }
                peak = Math.Max(peak, Environment.WorkingSet);
                if (second % reportEvery == 0 || second == 1)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Stopwatch.GetElapsedTime(started).TotalSeconds,5:0} s   {flown,11}   {requests,8}   {Environment.WorkingSet / 1e6,8:0} MB   {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6,4:0} MB"));
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  peak working set {peak / 1e6:0} MB, {failures} of {requests} requests failed"));
            return failures == 0 ? 0 : 1;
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
}
