using System.Text.Json;
using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>The one index of a game's disk caches, read from its stored settings by the first of them, and the writer of their files.</summary>
internal sealed class DiskCacheIndex
{
    private readonly Game game;
    private Dictionary<string, DiskCache.CacheItem>? entries;

    private DiskCacheIndex(Game game)
    {
        this.game = game;
    }

    public CacheFileWriter Writer { get; } = new();

    /// <summary>The entries; read on the first use in the game, when an unreadable index starts empty and <paramref name="onUnreadable"/> runs.</summary>
    public Dictionary<string, DiskCache.CacheItem> Entries(Action onUnreadable)
    {
        if (entries is null)
        {
            try
            {
                entries = DiskCache.ParseIndex(game.Settings.GetString(DiskCache.CacheIndexKey, "{}"));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                game.Log.Warning($"The cache index could not be read ({e.Message}); starting with an empty cache.");
                Clear();
                onUnreadable();
            }
        }
        return entries!;
    }

    public static DiskCacheIndex Of(Game game) => game.Services.Get(() => new DiskCacheIndex(game));

    /// <summary>Forgets every entry, in the stored settings too.</summary>
    public void Clear()
    {
        entries = new(StringComparer.Ordinal);
        Store();
    }

    /// <summary>Marks the index changed; it is written into the stored settings once, when they are next read or saved.</summary>
    /// <remarks>
    /// A large index costs milliseconds and megabytes to write, and a frame may store many entries. It is made
    /// once the files it names are on disk, without the entries whose write failed.
    /// </remarks>
    public void Store()
    {
        var index = entries!;
        game.Settings.SetStringLater(DiskCache.CacheIndexKey, () =>
        {
            Writer.WaitIdle();
            foreach (var failed in Writer.TakeFailures())
            {
                game.Log.Info(failed.Message);
                // Its file holds an older text of the entry, or nothing.
                if (index.TryGetValue(failed.Key, out var item) && Path.GetFileName(failed.Path) == item.path)
                {
                    index.Remove(failed.Key);
                }
            }
            return DiskCache.SerializeIndex(index);
        });
    }
}
