using System.Diagnostics;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheCrashTests : IDisposable
{
    private const int kills = 30;

    // Kills run this many at a time, each lane in a data folder of its own that its later kills build on.
    private const int lanes = 5;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task AWriterKilledAtRandomPointsNeverLeavesAnEntryThatReadsBackWrong()
    {
        var random = new Random(4711);
        var runs = Enumerable.Range(0, kills).Select(run => (Run: run, Seed: random.Next(), WritesBeforeKill: random.Next(1, 120))).ToArray();
        var entriesSeen = 0;
        var storedCounts = new System.Collections.Concurrent.ConcurrentBag<int>();
        var linesLeft = new int[lanes];
        await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() =>
        {
            var folder = Path.Combine(dataFolder, lane.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var (run, seed, writesBeforeKill) in runs.Where(r => r.Run % lanes == lane))
            {
                var (readable, stored) = killAndCheck(folder, run, seed, writesBeforeKill);
                Interlocked.Add(ref entriesSeen, readable);
                storedCounts.Add(stored);
            }
            linesLeft[lane] = File.ReadAllLines(Path.Combine(folder, DiskCacheIndex.FileName)).Length;
        })));
        Assert.True(entriesSeen > 0, "no kill left a readable entry behind; the test checked nothing");
        // Without eviction every key would soon be stored; without compaction a lane's file would hold a line for each of its hundreds of writes.
        var mostStored = storedCounts.Max();
        Assert.True(mostStored < CacheCrashWriter.Keys, $"{mostStored} entries stored: nothing was evicted");
        var writesPerLane = Enumerable.Range(0, lanes).Select(lane => runs.Where(r => r.Run % lanes == lane).Sum(r => r.WritesBeforeKill)).ToArray();
        Assert.All(Enumerable.Range(0, lanes), lane => Assert.True(linesLeft[lane] < writesPerLane[lane] / 2, $"lane {lane}: {linesLeft[lane]} lines after {writesPerLane[lane]} writes: never compacted"));
    }

    /// <summary>Kills a writer in <paramref name="folder"/>, then reads back every entry it left; returns how many were readable and how many stored.</summary>
    private static (int Readable, int Stored) killAndCheck(string folder, int run, int seed, int writesBeforeKill)
    {
        runChildAndKill(folder, seed, writesBeforeKill);

        using var test = new TestGame(folder);
        var game = test.Game;
        var complaints = new List<string>();
        game.Log.MessageLogged += (message, _, kind) =>
        {
            if (kind is LogKind.Warning or LogKind.Error)
            {
                complaints.Add(message);
            }
        };
        Assert.False(File.Exists(Path.Combine(folder, "settings.json.corrupt")), $"run {run}: the stored settings did not parse");
        var stored = CacheIndexJournal.Open(Path.Combine(folder, DiskCacheIndex.FileName)).Entries;
        var cache = new DiskCache(game);
        Assert.Empty(complaints);

        var readable = 0;
        foreach (var entry in stored)
        {
            var text = cache.Get(entry.Key, entry.Version);
            Assert.True(text is null || CacheEntryText.IsWhole(text, entry.Key, entry.Version), $"run {run}: {entry.Key} at {entry.Version} reads back wrong");
            readable += text is null ? 0 : 1;
        }
        return (readable, stored.Count);
    }

    private static void runChildAndKill(string folder, int seed, int writesBeforeKill)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", typeof(CacheCrashWriter).Assembly.Location, CacheCrashWriter.Command, folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using var child = Process.Start(start)!;
        for (var written = 0; written < writesBeforeKill; written++)
        {
            if (child.StandardOutput.ReadLine() is null)
            {
                Assert.Fail($"The writer ended on its own: {child.StandardError.ReadToEnd()}");
            }
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }
}
