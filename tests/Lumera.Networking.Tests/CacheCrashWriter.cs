using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>The entry point of the test assembly: as a child process it writes disk-cache entries until it is killed.</summary>
public static class CacheCrashWriter
{
    public const string Command = "write-cache-entries";

    /// <summary>Fewer entries than keys, so that most writes evict one; the index file is compacted every few dozen changes.</summary>
    public const int MaxEntries = 3;

    public const int Keys = 8;

    /// <summary>Arguments: the command, a data folder and a seed. Prints a line after every write.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} DATA_FOLDER SEED");
            return 2;
        }
        var random = new Random(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        using var game = new Game(new GameOptions { DataFolder = args[1], Clock = new ManualClock() });
        game.Services.Get<DiskCacheBounds>().MaxEntries = MaxEntries;
        var cache = new DiskCache();
        for (var i = 0; ; i++)
        {
            // Few keys and versions, so entries are replaced both with new versions and with new texts of the same one.
            var key = $"https://data.invalid/item{random.Next(Keys)}";
            var version = $"v{random.Next(4)}";
            var text = CacheEntryText.Make(key, version, random);
            // Some as an area download stores them: written without a flush each, taken into the index on a later frame.
            if (random.Next(4) == 0)
            {
                cache.PutRefetchable(key, version, null, text, 1, null);
            }
            else
            {
                cache.Put(key, version, null, text);
            }
            // A read moves its entry to the back of the eviction order.
            _ = cache.Get($"https://data.invalid/item{random.Next(Keys)}", version);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
            if (random.Next(3) == 0)
            {
                game.Step();
            }
            if (random.Next(20) == 0)
            {
                cache = new DiskCache();
            }
        }
    }
}
