using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.Tests;
using Npgsql;

namespace Lumera.Bench;

/// <summary>
/// The load model of the deployed services: simulated users against the front (deploy/: nginx before instances
/// over one PostgreSQL, all on 127.0.0.1), each as the app behaves: the live layer of its nine cells once a
/// second, the five fixed layers of the nine cells again every 500 m at walking or driving speed, a sign-in an
/// hour. The users double from step to step until the 99th percentile passes 100 ms; once with nginx's cache,
/// once without. Beside each step: the processor time the servers used (instances, nginx, PostgreSQL; the
/// simulated users' own is left out), hence users per core, and the share of fixed layers the cache answered.
/// </summary>
public static class FrontLoadBenchmark
{
    public const string Switch = "--front-load";

    private const double latitude = 47.3769;
    private const double longitude = 8.5417;
    private const double metresPerDegree = 111_320;
    private const double reloadMetres = 500;
    private const double walking = 1.4;
    private const double driving = 13.9;
    private const int accounts = 16;
    private const string password = "load model password";
    private static readonly string[] fixedForms = ["dem?s2={0}&type=mesh", "nearme?s2={0}&f=json&type=poi", "nearme?s2={0}&f=json&type=roads", "nearme?s2={0}&f=json&type=trails", "nearme?s2={0}&f=json&type=rivers"];

    /// <summary>Runs with "--seconds N" per step (10), "--users N" to start with (100), "--max-users N" (6400), "--instances N" (2).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = FrameBenchmark.Option(args, "--seconds", 10);
        var firstUsers = FrameBenchmark.Option(args, "--users", 100);
        var maxUsers = FrameBenchmark.Option(args, "--max-users", 6400);
        var instances = FrameBenchmark.Option(args, "--instances", 2);
        if (FrontServer.Unavailable is { } reason)
        {
            Console.WriteLine($"The front's load model is skipped: {reason}");
            return 0;
        }
        Console.WriteLine($"Users around the demo place, half walking ({walking} m/s), half driving ({driving} m/s), against nginx before {instances} instances over PostgreSQL; {seconds} s a step, {Environment.ProcessorCount} processors on a shared machine");
        var errors = 0;
        foreach (var cache in new[] { true, false })
        {
            errors += await runAsync(cache, instances, seconds, firstUsers, maxUsers);
        }
        return errors == 0 ? 0 : 1;
    }

    private static async Task<int> runAsync(bool cache, int instances, int seconds, int firstUsers, int maxUsers)
    {
        await using var front = await FrontServer.StartAsync(instances, cache, new()
        {
            // The simulated users share a few accounts, so the limit of new layers per account would count many users together.
            ["NearMe:NewLayersPerMinute"] = "1000000",
            ["Logging:LogLevel:Lumera.Services.Http.RequestLogging"] = "Warning",
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096 }) { Timeout = TimeSpan.FromSeconds(20) };
        // Asked for as the app asks (it takes Brotli), but not unpacked here: that is the app's time, not the servers'.
        http.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip, deflate, br");
        // One after the other: at the real hashing cost, many at once would be refused beyond the hashing limit.
        var tokens = new string[accounts];
        for (var i = 0; i < accounts; i++)
        {
            tokens[i] = await signUpAsync(http, front.BaseUrl, i);
        }
        // Every cell the users can reach in the run is asked for once first, as cells around a busy place would be.
        var area = cellsWithin(latitude, longitude, 7_000);
        // A few at a time: hundreds of cold cells at once hold an instance up (see the closing note).
        var warm = new ConcurrentBag<Answer>();
        await Parallel.ForEachAsync(area.SelectMany(cell => fixedForms.Select(form => string.Format(CultureInfo.InvariantCulture, form, cell))),
            new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (form, _) => warm.Add(await fetchAsync(http, $"{front.BaseUrl}/data/{form}", tokens[0])));
        Console.WriteLine(cache ? "with nginx's cache" : "without a cache (nginx balances only)");
        Console.WriteLine($"  {area.Count} cells x 5 fixed layers asked for once first, {warm.Count(w => !w.Ok)} failed{string.Concat(warm.Where(w => !w.Ok).Take(3).Select(w => $"; {w.Status} {w.Url}"))}");
        Console.WriteLine("  users   req/s   p50 ms   p99 ms  sign-in ms  hit rate  errors  cores: instances  nginx  postgres  users/core  users/instance");
        var errors = 0;
        for (var users = firstUsers; users <= maxUsers; users *= 2)
        {
            var step = await stepAsync(http, front, tokens, users, seconds);
            errors += step.Errors;
            var time = step.ServerSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {users,5} {step.Requests / step.Seconds,7:0} {percentile(step.Latencies, 0.5),8:0.0} {percentile(step.Latencies, 0.99),8:0.0} {percentile(step.SignIns, 0.5),11:0} {step.HitRate,9:P0} {step.Errors,7} {time.Instances / step.Seconds,17:0.00} {time.Nginx / step.Seconds,6:0.00} {time.Database / step.Seconds,9:0.00} {users * step.Seconds / time.Total,11:0} {(double)users / instances,15:0}"));
            if (percentile(step.Latencies, 0.99) > 100 || step.Errors > 0)
            {
                break;
            }
        }
        return errors;
    }

    private static async Task<Step> stepAsync(HttpClient http, FrontServer front, string[] tokens, int users, int seconds)
    {
        var latencies = new ConcurrentBag<double>();
        var signIns = new ConcurrentBag<double>();
        var (fixedAnswers, cached, errors) = (0, 0, 0);
        var random = new Random(users);
        var plans = Enumerable.Range(0, users).Select(i => new User(
            i % accounts,
            offset(latitude, longitude, random.NextDouble() * 4_000, random.NextDouble() * 2 * Math.PI),
            random.NextDouble() * 2 * Math.PI,
            i % 2 == 0 ? walking : driving,
            random.NextDouble() * reloadMetres,
            random.NextDouble() * 3600,
            random.NextDouble())).ToList();
        var tokenOf = (string[])tokens.Clone();
        var before = serverProcessorSeconds(front);
        var start = Stopwatch.GetTimestamp();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 30));

        await Task.WhenAll(plans.Select(async user =>
        {
            var position = user.Start;
            var sinceReload = user.SinceReload;
            var cells = nineCells(position);
            for (var second = 0; second < seconds; second++)
            {
                var due = TimeSpan.FromSeconds(second + user.Phase) - Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, limit.Token);
                }

                if (user.SignInAt >= second && user.SignInAt < second + 1)
                {
                    var signedIn = Stopwatch.GetTimestamp();
                    var token = await signInAsync(http, front.BaseUrl, user.Account);
                    signIns.Add(Stopwatch.GetElapsedTime(signedIn).TotalMilliseconds);
                    if (token is null)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    else
                    {
                        tokenOf[user.Account] = token;
                    }
                }

                var urls = cells.Select(c => $"{front.BaseUrl}/data/nearme?s2={c}&f=json&type=current").ToList();
                position = offset(position.Latitude, position.Longitude, user.Speed, user.Heading);
                sinceReload += user.Speed;
                var reload = sinceReload >= reloadMetres;
                if (reload)
                {
                    sinceReload = 0;
                    cells = nineCells(position);
                    urls.AddRange(cells.SelectMany(c => fixedForms.Select(form => $"{front.BaseUrl}/data/{string.Format(CultureInfo.InvariantCulture, form, c)}")));
                }

                // As the app does: the batch at once, the next batch only once this one has ended.
                foreach (var answer in await Task.WhenAll(urls.Select(url => fetchAsync(http, url, tokenOf[user.Account]))))
                {
                    latencies.Add(answer.Milliseconds);
                    if (!answer.Ok)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    if (answer.CacheStatus is not null && !answer.Url.Contains("type=current", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref fixedAnswers);
                        if (answer.CacheStatus is "HIT" or "STALE" or "UPDATING" or "REVALIDATED")
                        {
                            Interlocked.Increment(ref cached);
                        }
                    }
                }
            }
        }));

        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var after = serverProcessorSeconds(front);
        var used = new ServerTime(after.Instances - before.Instances, after.Nginx - before.Nginx, after.Database - before.Database);
        var hitRate = fixedAnswers == 0 ? 0 : (double)cached / fixedAnswers;
        return new Step(latencies.Count, elapsed, [.. latencies.Order()], [.. signIns.Order()], hitRate, errors, used);
    }

    /// <summary>The processor seconds used so far by the instances, by nginx's master and workers, and by the database server with its backends.</summary>
    private static ServerTime serverProcessorSeconds(FrontServer front)
    {
        var port = new NpgsqlConnectionStringBuilder(front.Database).Port;
        var processes = Directory.GetDirectories("/proc").Select(d => Path.GetFileName(d)).Where(n => n.All(char.IsAsciiDigit)).Select(int.Parse)
            .Select(stat).OfType<ProcessStat>().ToList();
        var postmaster = processes.FirstOrDefault(p => p.Name == "postgres" && commandLine(p.Id).Contains($"\0-p\0{port}\0", StringComparison.Ordinal));
        // A tree's own time, its children's while they run, and theirs through the parent's count once they have ended.
        double tree(int? root) => root is not { } id ? 0
            : processes.Where(p => p.Id == id).Sum(p => p.Seconds + p.ChildrenSeconds) + processes.Where(p => p.Parent == id).Sum(p => p.Seconds);
        return new ServerTime(front.Instances.Sum(i => tree(i.ProcessId)), tree(front.NginxProcessId), tree(postmaster?.Id));
    }

    private static ProcessStat? stat(int id)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{id}/stat");
            var close = text.LastIndexOf(')');
            var name = text[(text.IndexOf('(') + 1)..close];
            var fields = text[(close + 2)..].Split(' ');
            double ticks(int field) => double.Parse(fields[field - 3], CultureInfo.InvariantCulture) / 100;
            return new ProcessStat(id, name, int.Parse(fields[1], CultureInfo.InvariantCulture), ticks(14) + ticks(15), ticks(16) + ticks(17));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string commandLine(int id)
    {
        try
        {
            return "\0" + File.ReadAllText($"/proc/{id}/cmdline");
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static async Task<Answer> fetchAsync(HttpClient http, string url, string token)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            await answer.Content.ReadAsByteArrayAsync();
            var status = answer.Headers.TryGetValues("X-Cache", out var values) ? values.Single() : null;
            return new Answer(url, Stopwatch.GetElapsedTime(started).TotalMilliseconds, answer.IsSuccessStatusCode, status, (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new Answer(url, Stopwatch.GetElapsedTime(started).TotalMilliseconds, false, null, 0);
        }
    }

    private static async Task<string> signUpAsync(HttpClient http, string front, int account)
    {
        using var answer = await http.PostAsJsonAsync($"{front}/identity/signup", new { email = $"user{account}@example.org", password });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    private static async Task<string?> signInAsync(HttpClient http, string front, int account)
    {
        try
        {
            using var answer = await http.PostAsJsonAsync($"{front}/identity/signin", new { email = $"user{account}@example.org", password });
            return answer.IsSuccessStatusCode ? (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    /// <summary>The level-12 cell of a place and the eight around it.</summary>
    private static List<string> nineCells((double Latitude, double Longitude) place) =>
        [.. S2CellId.FromLatLng(S2LatLng.FromDegrees(place.Latitude, place.Longitude)).Parent(12).Children()
            .SelectMany(child => child.GetVertexNeighbors(12)).Distinct().Order().Select(id => id.ToToken())];

    /// <summary>The nine cells of every place on a grid over a circle, as tokens.</summary>
    private static List<string> cellsWithin(double centreLatitude, double centreLongitude, double metres)
    {
        var cells = new HashSet<string>();
        for (var north = -metres; north <= metres; north += 500)
        {
            for (var east = -metres; east <= metres; east += 500)
            {
                if (north * north + east * east <= metres * metres)
                {
                    cells.UnionWith(nineCells(offset(centreLatitude, centreLongitude, Math.Sqrt(north * north + east * east), Math.Atan2(east, north))));
                }
            }
        }
        return [.. cells.Order()];
    }

    private static (double Latitude, double Longitude) offset(double fromLatitude, double fromLongitude, double metres, double heading) =>
        (fromLatitude + metres * Math.Cos(heading) / metresPerDegree,
         fromLongitude + metres * Math.Sin(heading) / (metresPerDegree * Math.Cos(fromLatitude * Math.PI / 180)));

    private static double percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    /// <summary>One simulated user: its account, start, heading and speed, metres since its last reload, the second of its sign-in within the hour, its phase within each second.</summary>
    private sealed record User(int Account, (double Latitude, double Longitude) Start, double Heading, double Speed, double SinceReload, double SignInAt, double Phase);

    /// <summary>One answer: its time, whether it succeeded, nginx's cache status, the status code (0: no answer).</summary>
    private sealed record Answer(string Url, double Milliseconds, bool Ok, string? CacheStatus, int Status);

    private sealed record Step(int Requests, double Seconds, double[] Latencies, double[] SignIns, double HitRate, int Errors, ServerTime ServerSeconds);

    private sealed record ServerTime(double Instances, double Nginx, double Database)
    {
        public double Total => Instances + Nginx + Database;
    }

    private sealed record ProcessStat(int Id, string Name, int Parent, double Seconds, double ChildrenSeconds);
}
