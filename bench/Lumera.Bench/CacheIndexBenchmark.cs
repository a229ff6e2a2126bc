using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// A storing frame of a game whose disk cache holds 2,555 to 52,555 entries of 4 KB: a put of a new text
/// under an entry's version, then the frame, in wall time; beside the bare durable write of the index's
/// bytes (what storing the whole index costs) and of the entry's text. The three sides alternate, in a turning order, round by round.
/// Then the first read of the index file in a new game: what it costs the frame's thread and how long until it is ready,
/// beside the bare parse of the same entries in the old stored setting's form, sides alternating. Then "Main"'s loading
/// frames over each size beside "Main" over an empty cache, sides alternating: their wall p99.
/// </summary>
internal static class CacheIndexBenchmark
{
    public const string Switch = "--cache-index";

    private static readonly int[] sizes = [2_555, 7_555, 22_555, 52_555];

    /// <summary>Options: "--rounds N" (300) of each side per size for the storing frame; "--main-rounds N" (2) of each side per size for "Main".</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 300);
        var mainRounds = FrameBenchmark.Option(args, "--main-rounds", 2);
        Console.WriteLine($"Storing frame with the disk cache at each size, wall ms, {rounds} rounds a side; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var entries in sizes)
        {
            measure(entries, rounds);
        }
        // One "Main" first, not counted: the process's first one also compiles its code.
        await HeadlessMainBenchmark.InMainAsync((_, _, _) => 0);
        Console.WriteLine($"\"Main\" loading (sign-in to the projects and the terrain) over each size beside an empty cache, wall ms, {mainRounds} rounds a side");
        foreach (var entries in sizes)
        {
            await measureMainAsync(entries, mainRounds);
        }
        return 0;
    }

    /// <summary>Writes <paramref name="entries"/> entries of 4 KB into the data folder: in the stored setting, as a game of before the index file found them, or moved into the index file.</summary>
    public static void Seed(string dataFolder, int entries, bool indexFile = false)
    {
        var cacheFolder = Path.Combine(dataFolder, "Cache");
        Directory.CreateDirectory(cacheFolder);
        var text = new string('x', 4096);
        var index = new Dictionary<string, object?>();
        for (var i = 0; i < entries; i++)
        {
            var path = Guid.NewGuid().ToString();
            File.WriteAllText(Path.Combine(cacheFolder, path), text, Encoding.UTF8);
            index[keyOf(i)] = new { expiration = (DateTime?)null, path, version = "v0" };
        }
        using var game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
        game.Settings.SetString(DiskCache.CacheIndexKey, JsonSerializer.Serialize(index));
        game.Settings.Save();
        if (indexFile)
        {
            new DiskCache(game).WaitForWrites();
        }
    }

    private static string keyOf(int i) => $"http://127.0.0.1:9/entry/{i}";

    private static void measure(int entries, int rounds)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        try
        {
            Seed(dataFolder, entries);
            var indexBytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(Enumerable.Range(0, entries).ToDictionary(keyOf, _ => new { expiration = (DateTime?)null, path = Guid.NewGuid().ToString(), version = "v0" })));
            var text = new string('y', 4096);
            var bare = Path.Combine(dataFolder, "bare");
            var clock = Stopwatch.StartNew();
            using var game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
            var cache = new DiskCache(game);
            var firstRead = clock.Elapsed.TotalMilliseconds;

            var storing = new List<double>(rounds);
            var bareIndex = new List<double>(rounds);
            var bareEntry = new List<double>(rounds);
            var sides = new Action[]
            {
                () =>
                {
                    var start = Stopwatch.GetTimestamp();
                    cache.Put(keyOf(storing.Count % entries), "v0", null, text);
                    game.Step();
                    storing.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                },
                () => bareIndex.Add(timed(() => DurableFile.Write(bare, stream => stream.Write(indexBytes)))),
                () => bareEntry.Add(timed(() => DurableFile.Write(bare, stream => stream.Write(Encoding.UTF8.GetBytes(text))))),
            };
            for (var warm = 0; warm < 20; warm++)
            {
                foreach (var side in sides)
                {
                    side();
                }
            }
            storing.Clear();
            bareIndex.Clear();
            bareEntry.Clear();
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < sides.Length; i++)
                {
                    sides[(round + i) % sides.Length]();
                }
            }
            cache.WaitForWrites();
            game.Dispose();

            // The index file read by a new game, beside the old stored setting's parse of as many entries.
            var oldSetting = JsonSerializer.Serialize(Enumerable.Range(0, entries).ToDictionary(keyOf, _ => new { expiration = (DateTime?)null, path = Guid.NewGuid().ToString(), version = "v0" }));
            var onFrame = new List<double>();
            var untilReady = new List<double>();
            var bareParse = new List<double>();
            for (var round = 0; round < 6; round++)
            {
                if (round % 2 == 0)
                {
                    using var later = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
                    var start = Stopwatch.GetTimestamp();
                    DiskCache.ReadIndexAhead(later);
                    var reader = new DiskCache(later);
                    onFrame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    while (!reader.IsReady)
                    {
                        Thread.Yield();
                    }
                    untilReady.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                else
                {
                    bareParse.Add(timed(() => parseOldSetting(oldSetting)));
                }
            }
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{entries,6} entries: storing frame median {BenchProcess.Median(storing):F3} p99 {p99(storing):F3} | bare durable write of the index's {indexBytes.Length / 1024} KB median {BenchProcess.Median(bareIndex):F3} | bare durable write of the 4 KB text median {BenchProcess.Median(bareEntry):F3} | first index read with the move {firstRead:F1} | a new game's read: on the frame's thread median {BenchProcess.Median(onFrame):F2}, ready after {BenchProcess.Median(untilReady):F1}, bare parse of the old setting {BenchProcess.Median(bareParse):F1} | peak working set {self.PeakWorkingSet64 / (1 << 20)} MB, managed {GC.GetTotalMemory(false) / (1 << 20)} MB | load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static async Task measureMainAsync(int entries, int rounds)
    {
        var over = new List<double>();
        var empty = new List<double>();
        for (var round = 0; round < 2 * rounds; round++)
        {
            var seeded = round % 2 == 0;
            var loading = new List<double>();
            await HeadlessMainBenchmark.InMainAsync((_, _, _) => 0, seeded ? entries : 0, loading, indexFile: true);
            (seeded ? over : empty).Add(p99(loading));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{entries,6} entries: \"Main\" loading frame p99 {string.Join(" / ", over.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))}, over an empty cache {string.Join(" / ", empty.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))} | load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }

    // The old stored setting read as it was: one JSON document, each member's path, version and expiry taken.
    private static Dictionary<string, (string? Path, string? Version, DateTime? Expiration)> parseOldSetting(string text)
    {
        using var document = JsonDocument.Parse(text);
        var parsed = new Dictionary<string, (string?, string?, DateTime?)>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var expiration = member.Value.GetProperty("expiration");
            parsed[member.Name] = (member.Value.GetProperty("path").GetString(), member.Value.GetProperty("version").GetString(), expiration.ValueKind == JsonValueKind.Null ? null : expiration.GetDateTime());
        }
        return parsed;
    }

    private static double timed(Action work)
    {
        var start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double p99(List<double> times)
    {
        var sorted = times.Order().ToArray();
        return sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
    }
}
