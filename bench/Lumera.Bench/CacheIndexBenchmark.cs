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
/// bytes (what storing the whole index costs) and of the entry's text, and the first read of the index.
/// The three sides alternate, in a turning order, round by round.
/// </summary>
internal static class CacheIndexBenchmark
{
    public const string Switch = "--cache-index";

    private static readonly int[] sizes = [2_555, 7_555, 22_555, 52_555];

    /// <summary>Options: "--rounds N" (300) of each side per size.</summary>
    public static int Run(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 300);
        Console.WriteLine($"Storing frame with the disk cache at each size, wall ms, {rounds} rounds a side; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var entries in sizes)
        {
            measure(entries, rounds);
        }
        return 0;
    }

    /// <summary>Writes <paramref name="entries"/> entries of 4 KB into the data folder as a game of before the index file found them.</summary>
    public static void Seed(string dataFolder, int entries)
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
            var again = Stopwatch.StartNew();
            using (var later = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() }))
            {
                _ = new DiskCache(later);
            }
            var laterRead = again.Elapsed.TotalMilliseconds;
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{entries,6} entries: storing frame median {BenchProcess.Median(storing):F3} p99 {p99(storing):F3} | bare durable write of the index's {indexBytes.Length / 1024} KB median {BenchProcess.Median(bareIndex):F3} | bare durable write of the 4 KB text median {BenchProcess.Median(bareEntry):F3} | first index read {firstRead:F1}, in the next game {laterRead:F1} | peak working set {self.PeakWorkingSet64 / (1 << 20)} MB, managed {GC.GetTotalMemory(false) / (1 << 20)} MB | load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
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
