using System.Globalization;
using System.Security.Cryptography;
using Lumera.Services;
using Lumera.Services.Tests;

namespace Lumera.Bench;

/// <summary>
/// The live-layer poll and warm terrain throughput against one and two service instances over one throw-away
/// PostgreSQL server on 127.0.0.1, beside SQLite on one instance. With two instances the requests alternate between
/// them, as a load balancer would spread them.
/// </summary>
public static class InstancesBenchmark
{
    public const string Switch = "--instances-bench";

    /// <summary>Runs with "--clients N" (100), "--seconds N" (5) and "--connections N" (16).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = FrameBenchmark.Option(args, "--clients", 100);
        var seconds = FrameBenchmark.Option(args, "--seconds", 5);
        var connections = FrameBenchmark.Option(args, "--connections", 16);
        if (PostgresServer.Unavailable is { } reason)
        {
            Console.WriteLine($"PostgreSQL runs skipped: {reason}");
        }
        Console.WriteLine($"{clients} clients x 9 cells once a second, then warm terrain at {connections} connections; {seconds} s each, {Environment.ProcessorCount} processors (shared machine: ratios hold better than absolute figures)");
        var errors = await runAsync("SQLite, one instance", null, 1, clients, seconds, connections);
        if (PostgresServer.Unavailable is null)
        {
            errors += await runAsync("PostgreSQL, one instance", PostgresServer.For("one"), 1, clients, seconds, connections);
            errors += await runAsync("PostgreSQL, two instances", PostgresServer.For("two"), 2, clients, seconds, connections);
        }
        return errors == 0 ? 0 : 1;
    }

    private static async Task<int> runAsync(string what, string? database, int count, int clients, int seconds, int connections)
    {
        // Every instance signs with the same key, so a token from one is accepted by the other.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var folders = Enumerable.Range(0, count).Select(_ => Path.Combine(Path.GetTempPath(), "lumera-instances-" + Guid.NewGuid().ToString("N"))).ToList();
        var instances = new List<RunningServices>();
        try
        {
            foreach (var folder in folders)
            {
                var settings = new Dictionary<string, string?>
                {
                    ["Identity:PasswordIterations"] = "1000",
                    ["Identity:SigningKey"] = key,
                    ["Logging:LogLevel:Default"] = "Warning",
                };
                if (database is not null)
                {
                    settings["Services:Database"] = database;
                }
                instances.Add(await LumeraServices.StartAsync(new ServiceOptions { DataFolder = folder, SeedDemo = false, Configuration = settings }));
            }
            var token = await NearMePollingBenchmark.SignUpAsync(instances[0].IdentityBaseUrl);
            var cells = NearMePollingBenchmark.NineCells();
            // Request i goes to instance i modulo the count, so neighbouring requests land on different instances.
            var current = cells.Select((c, i) => $"{instances[i % count].DataApiBaseUrl}/nearme?s2={c}&f=json&type=current").ToList();
            var terrain = Enumerable.Range(0, cells.Count * count)
                .Select(i => $"{instances[i % count].DataApiBaseUrl}/dem?s2={cells[i % cells.Count]}&type=mesh").ToList();

            Console.WriteLine(what);
            // One round first, so the roads and terrain are made and stored before timing starts.
            await NearMePollingBenchmark.PollAsync(1, 1, current, token);
            await NearMeReadBenchmark.LoadAsync(terrain, token, terrain.Count, 1);
            var live = await NearMePollingBenchmark.PollAsync(clients, seconds, current, token);
            NearMePollingBenchmark.Report("live layer poll", live);
            var rate = await NearMeReadBenchmark.LoadAsync(terrain, token, connections, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"warm terrain",-30} {rate,6:0} req/s"));
            return live.Errors;
        }
        finally
        {
            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var folder in folders.Where(Directory.Exists))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
