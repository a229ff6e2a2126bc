/*
 * Checks which entries the disk cache drops when it passes its bounds on entries or megabytes.
 * Lower priorities go first, and within a priority the entry put or read longest ago. One test
 * runs short scripts of steps and compares the surviving keys in the cache, in the index file and
 * in the cache folder; the other closes the game midway to show that order and priorities are
 * stored. Both wait for pending writes before they look at the disk.
 */
using Halcyonworks.Caching;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheEvictionTests : IDisposable
{
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Steps: "put KEY BYTES", "get KEY", "priority KEY N", "bound ENTRIES"; the keys left after them, with their files, and no other file.</summary>
    [Theory]
    [InlineData(3, 1024, "put a 10|put b 10|put c 10|put d 10", "b c d")]
    [InlineData(3, 1024, "put a 10|put b 10|put c 10|get a|put d 10", "a c d")]
    [InlineData(3, 1024, "put a 10|put b 10|put c 10|put a 10|put d 10|put e 10", "a d e")]
    [InlineData(100, 1, "put a 400000|put b 400000|put c 400000", "b c")]
    [InlineData(100, 1, "put a 400000|put b 300000|get a|put c 400000", "a c")]
    [InlineData(100, 1, "put a 2000000|put b 10", "b")]
    [InlineData(3, 1024, "put a 10|priority a 1|put b 10|put c 10|put d 10|put e 10", "a d e")]
    [InlineData(2, 1024, "put a 10|priority a 1|put b 10|priority b 1|put c 10", "a b")]
    [InlineData(9, 1024, "put a 10|priority a 2|put b 10|priority b 1|put c 10|bound 1|put d 10", "a")]
    public void PastItsBoundsTheLeastRecentlyUsedEntryOfTheLowestPriorityGoesWithItsFile(int maxEntries, int maxMegabytes, string steps, string left)
    {
        // The cache takes its limits from this shared object, so a "bound" step can lower them
        // while the cache is in use.
        var bounds = game.Game.Services.Get<DiskCacheBounds>();
        bounds.MaxEntries = maxEntries;
        bounds.MaxMegabytes = maxMegabytes;
        var cache = new DiskCache();
        // In "put a 10|priority a 1|put b 10|priority b 1|put c 10" with room for 2, c is the
        // newest but has the lowest priority, so it goes at once and "a b" stay. In the last row
        // the bound drops to 1 before d is put: c, d and then b go, and a stays with priority 2.
        foreach (var step in steps.Split('|').Select(step => step.Split(' ')))
        {
            var key = step[1];
            switch (step[0])
            {
                case "put":
                    cache.Put(key, "v", null, textOf(key, int.Parse(step[2], System.Globalization.CultureInfo.InvariantCulture)));
                    break;
                case "get":
                    // The read must hit, because only then does it move the entry to the back of
                    // the order.
                    Assert.NotNull(cache.Get(key, "v"));
                    break;
                case "bound":
                    bounds.MaxEntries = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    cache.SetEvictionPriority(key, int.Parse(step[2], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        cache.WaitForWrites();

        var kept = left.Split(' ');
        // These reads change the order too, but no put follows that could evict by it.
        Assert.Equal(kept, new[] { "a", "b", "c", "d", "e" }.Where(key => cache.Get(key, "v") is not null));
        var stored = CacheIndexJournal.Open(Path.Combine(game.DataFolder, DiskCacheIndex.FileName)).Entries;
        Assert.Equal(kept, stored.Select(entry => entry.Key).Order());
        // Comparing whole lists catches both a file left behind by an evicted entry and an entry
        // whose file is missing.
        Assert.Equal(stored.Select(entry => entry.Path).Order(), Directory.GetFiles(game.CacheFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void TheOrderAndThePrioritiesOutliveTheGame()
    {
        var cache = new DiskCache();
        cache.Put("a", "v", null, "a");
        cache.Put("b", "v", null, "b");
        cache.Put("c", "v", null, "c");
        cache.SetEvictionPriority("b", 1);
        // The read moves a behind c, leaving c as the oldest entry of priority 0.
        _ = cache.Get("a", "v");
        game.Game.Dispose();

        using var later = new NetworkGame(game.DataFolder);
        var bounds = later.Game.Services.Get<DiskCacheBounds>();
        bounds.MaxEntries = 3;
        var again = new DiskCache();
        again.Put("d", "v", null, "d");
        // Putting d makes four entries for three places. c goes as the oldest of priority 0; had
        // the read been forgotten, a would have gone instead.
        Assert.Equal(["a", "b", "d"], storedKeys(again));

        bounds.MaxEntries = 2;
        again.Put("e", "v", null, "e");
        // Two of a, b, d and e must go. b is kept by its priority although it is older than d, so
        // a and d go.
        Assert.Equal(["b", "e"], storedKeys(again));
    }

    private IEnumerable<string> storedKeys(DiskCache cache)
    {
        cache.WaitForWrites();
        return CacheIndexJournal.Open(Path.Combine(game.DataFolder, DiskCacheIndex.FileName)).Entries.Select(entry => entry.Key).Order();
    }

    /// <summary>
    /// Builds a text of exactly that many ASCII characters, one byte each, starting with its key.
    /// The size must be at least the key's length, as a negative count throws.
    /// </summary>
    private static string textOf(string key, int bytes) => key + new string('x', bytes - key.Length);
}
