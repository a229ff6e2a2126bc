/*
 * Kills a process that writes cache entries and checks that whatever it left behind reads back
 * whole or not at all. Several lanes run side by side, and each repeats the same cycle in its own
 * folder: start CacheCrashWriter as a child, kill it after a number of writes, open a game on the
 * folder and read the entries. A lane keeps its folder between kills, so later writers start from
 * what an earlier kill left. The entry texts carry their key, version and checksum, by which
 * CacheEntryText.IsWhole judges them.
 */
using System.Diagnostics;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheCrashTests : IDisposable
{
    /// <summary>
    /// Spread over 5 lanes, this gives each folder 6 kills in a row.
    /// </summary>
    private const int kills = 30;

    // Kills run this many at a time, each lane in a data folder of its own that its later kills build on.
    private const int lanes = 5;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and is ignored here as well.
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
        // ToArray draws all the numbers here, on one thread. Left lazy, each lane would run the
        // query again and draw from the shared Random at the same time as the others. Each run
        // gets 1 to 39 writes, as the upper bound is exclusive.
        var runs = Enumerable.Range(0, kills).Select(run => (Run: run, Seed: random.Next(), WritesBeforeKill: random.Next(1, 40))).ToArray();
        var entriesSeen = 0;
        await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() =>
        {
            var folder = Path.Combine(dataFolder, lane.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Lane 0 takes runs 0, 5, 10 and so on, one after the other, so no two writers share a
            // folder at once.
            foreach (var (run, seed, writesBeforeKill) in runs.Where(r => r.Run % lanes == lane))
            {
                // The lanes add to one counter from different threads.
                Interlocked.Add(ref entriesSeen, killAndCheck(folder, run, seed, writesBeforeKill));
            }
        })));
        // Missing entries are allowed after a kill, so a cache that lost everything each time
        // would pass all the other checks; this one rules that out.
        Assert.True(entriesSeen > 0, "no kill left a readable entry behind; the test checked nothing");
    }

    /// <summary>Kills a writer in <paramref name="folder"/>, then reads back every entry it left; returns how many were readable.</summary>
    private static int killAndCheck(string folder, int run, int seed, int writesBeforeKill)
    {
        runChildAndKill(folder, seed, writesBeforeKill);

        using var test = new TestGame(folder);
        var game = test.Game;
        var complaints = new List<string>();
        // Collects warnings and errors logged from here on, so that opening the cache below must
        // bring none.
        game.Log.MessageLogged += (message, _, kind) =>
        {
            if (kind is LogKind.Warning or LogKind.Error)
            {
                complaints.Add(message);
            }
        };
        Assert.False(File.Exists(Path.Combine(folder, "settings.json.corrupt")), $"run {run}: the stored settings did not parse");
        // Without a stored value the index is an empty object, and the run counts 0 readable
        // entries.
        var stored = game.Settings.GetString(DiskCache.CacheIndexKey, "{}");
        using var index = JsonDocument.Parse(stored);
        // Other lanes have games open in this process at the same time, so the cache is told which
        // game it belongs to.
        var cache = new DiskCache(game);
        Assert.Empty(complaints);

        var readable = 0;
        foreach (var entry in index.RootElement.EnumerateObject())
        {
            var version = entry.Value.GetProperty("version").GetString()!;
            var text = cache.Get(entry.Name, version);
            // Null means that the entry was lost, which a kill may cause; a text that comes back
            // must be the whole one for this key and version.
            Assert.True(text is null || CacheEntryText.IsWhole(text, entry.Name, version), $"run {run}: {entry.Name} at {version} reads back wrong");
            readable += text is null ? 0 : 1;
        }
        return readable;
    }

    private static void runChildAndKill(string folder, int seed, int writesBeforeKill)
    {
        // Uses the dotnet host named by the environment if there is one, otherwise the one found
        // on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "exec" runs this test assembly as a program, so the three arguments after its path are
        // the ones CacheCrashWriter.Main expects.
        foreach (var argument in new[] { "exec", typeof(CacheCrashWriter).Assembly.Location, CacheCrashWriter.Command, folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using var child = Process.Start(start)!;
        // The writer prints and flushes a line after each write, so reading N lines proves at
        // least N writes. It does not wait for the reader, so the kill can land anywhere in the
        // work that follows.
        for (var written = 0; written < writesBeforeKill; written++)
        {
            // The writer loops until it is killed, so the end of its output means that it failed,
            // and its error output says why.
            if (child.StandardOutput.ReadLine() is null)
            {
                Assert.Fail($"The writer ended on its own: {child.StandardError.ReadToEnd()}");
            }
        }
        child.Kill(entireProcessTree: true);
        // The child must be gone before the caller opens a game on the same folder.
        child.WaitForExit();
    }
}
