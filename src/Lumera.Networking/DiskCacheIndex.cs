using System.Collections.Concurrent;
using System.Text.Json;
using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>The one index of a game's disk caches, read by the first of them, with the writer of their files and the order in which entries go when the cache is full.</summary>
/// <remarks>
/// Kept in memory and on disk in a file of its own (<see cref="CacheIndexJournal"/>); a game that finds
/// the index still in its stored settings moves it there once. Every change costs the frame's thread a
/// look-up and a place in the eviction order, whatever the number of entries.
/// </remarks>
internal sealed class DiskCacheIndex : IDisposable
{
    public const string FileName = DiskCache.IndexFileName;

    private readonly Game game;
    private readonly SortedSet<DiskCache.CacheItem> evictionOrder = new(Comparer<DiskCache.CacheItem>.Create(compareForEviction));
    private Dictionary<string, DiskCache.CacheItem>? entries;
    private CacheIndexJournal? journal;
    private long uses;
    private long bytes;

    private readonly ConcurrentQueue<CacheBatchWriter.Written> flushed = new();
    private long clears;

    private DiskCacheIndex(Game game)
    {
        this.game = game;
        Writer = new CacheFileWriter(Stored);
        Batch = new CacheBatchWriter(batch =>
        {
            foreach (var write in batch)
            {
                flushed.Enqueue(write);
            }
            game.MainThread.Enqueue(() => TakeFlushed(tell: true));
        });
    }

    public CacheFileWriter Writer { get; }

    /// <summary>The writer of texts that can be fetched again, whose entries come in once their files are on disk.</summary>
    public CacheBatchWriter Batch { get; }

    /// <summary>How often the index was cleared: a text written before a clear is not taken after it.</summary>
    public long Clears => Interlocked.Read(ref clears);

    /// <summary>The number of entries and the bytes of their files.</summary>
    public (int Entries, long Bytes) Size => (entries?.Count ?? 0, bytes);

    public static DiskCacheIndex Of(Game game) => game.Services.Get(() => new DiskCacheIndex(game));

    /// <summary>The index file of <paramref name="game"/>.</summary>
    public static string PathOf(Game game) => Path.Combine(game.DataFolder, FileName);

    /// <summary>Reads the index on the first use in the game, when an unreadable index starts empty and <paramref name="onUnreadable"/> runs.</summary>
    public void Load(Action onUnreadable)
    {
        if (entries is not null)
        {
            return;
        }
        entries = new(StringComparer.Ordinal);
        try
        {
            journal = File.Exists(PathOf(game)) || !game.Settings.HasKey(DiskCache.CacheIndexKey) ? CacheIndexJournal.Open(PathOf(game)) : moveFromSettings();
            foreach (var entry in journal.Entries)
            {
                add(new DiskCache.CacheItem
                {
                    key = entry.Key,
                    path = entry.Path,
                    version = entry.Version,
                    expiration = entry.Expiration,
                    etag = entry.ETag,
                    size = entry.Size,
                    priority = entry.Priority,
                    lastUse = entry.LastUse,
                });
                uses = Math.Max(uses, entry.LastUse);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"The cache index could not be read ({e.Message}); starting with an empty cache.");
            clearEntries();
            journal = CacheIndexJournal.Empty(PathOf(game));
            Clear();
            onUnreadable();
        }
        // Moved or found unreadable, the old stored form is not read again.
        game.Settings.Delete(DiskCache.CacheIndexKey);
    }

    public bool TryGet(string key, out DiskCache.CacheItem item) => entries!.TryGetValue(key, out item!);

    /// <summary>Counts a read of the entry as its latest use.</summary>
    public void Use(DiskCache.CacheItem item)
    {
        reorder(item, () => item.lastUse = ++uses);
        journal!.Append(CacheIndexJournal.Change.Use(item.key, item.lastUse));
    }

    /// <summary>Adds or replaces the entry in memory; it is stored once <see cref="Stored"/> says its file is on disk.</summary>
    public void Set(DiskCache.CacheItem item)
    {
        if (entries!.Remove(item.key, out var earlier))
        {
            forget(earlier);
        }
        item.lastUse = ++uses;
        add(item);
    }

    /// <summary>Stores the entry, whose file is now on disk; safe from the writer's threads.</summary>
    public void Stored(CacheIndexJournal.Entry entry) => journal!.Append(CacheIndexJournal.Change.Put(entry));

    /// <summary>Forgets the entry; its removal is stored soon, or before this returns when <paramref name="durably"/>, which then says whether it worked.</summary>
    /// <remarks>Only for an entry with no write of its file under way, whose put would reach the file after the removal.</remarks>
    public bool Remove(DiskCache.CacheItem item, bool durably = false)
    {
        if (!Forget(item))
        {
            return true;
        }
        var change = RemovalOf(item);
        if (durably)
        {
            return journal!.AppendDurably(change);
        }
        journal!.Append(change);
        return true;
    }

    /// <summary>Forgets the entry in memory alone; false when the index does not hold it.</summary>
    public bool Forget(DiskCache.CacheItem item)
    {
        if (!entries!.TryGetValue(item.key, out var held) || held != item)
        {
            return false;
        }
        entries.Remove(item.key);
        forget(item);
        return true;
    }

    /// <summary>The change that removes the entry from the index on disk.</summary>
    public static CacheIndexJournal.Change RemovalOf(DiskCache.CacheItem item) => CacheIndexJournal.Change.Remove(item.key, item.path);

    /// <summary>Stores a change and waits until it is on disk; safe from the writer's threads.</summary>
    public void StoreDurably(CacheIndexJournal.Change change) => journal!.AppendDurably(change);

    /// <summary>Sets the entry's place in the eviction order: every entry of a lower priority goes before it.</summary>
    public void SetPriority(DiskCache.CacheItem item, int priority)
    {
        reorder(item, () => item.priority = priority);
        journal!.Append(CacheIndexJournal.Change.PriorityOf(item.key, item.path, priority));
    }

    /// <summary>Forgets the entries to let go, lowest priority and least recently used first, until the cache is within its bounds again; their removals are the caller's to store.</summary>
    public List<DiskCache.CacheItem> OverBounds()
    {
        var bounds = game.Services.Get<DiskCacheBounds>();
        var victims = new List<DiskCache.CacheItem>();
        while (evictionOrder.Count > 0 && (entries!.Count > bounds.MaxEntries || bytes > bounds.MaxBytes))
        {
            var victim = evictionOrder.Min!;
            victims.Add(victim);
            Forget(victim);
        }
        return victims;
    }

    /// <summary>Takes the entries of the batched texts now on disk into the index, on the frame's thread; their callers are told when <paramref name="tell"/>.</summary>
    public void TakeFlushed(bool tell)
    {
        while (flushed.TryDequeue(out var write))
        {
            var bytes = write.Cache.Take(write);
            if (tell)
            {
                write.OnStored?.Invoke(bytes);
            }
        }
    }

    /// <summary>Forgets every entry, on disk too, before this returns.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref clears);
        clearEntries();
        journal!.AppendDurably(CacheIndexJournal.Change.Clear);
        WaitIdle();
    }

    /// <summary>Waits until every change so far is on disk, and logs those that could not be written.</summary>
    public void WaitIdle()
    {
        journal?.WaitIdle();
        LogFailures();
    }

    /// <summary>Logs the changes that could not be written since the last call.</summary>
    public void LogFailures()
    {
        foreach (var failure in journal?.TakeFailures() ?? [])
        {
            game.Log.Info(failure);
        }
    }

    public void Dispose()
    {
        // The game is going: what is on disk still comes in, but nobody is told.
        Batch.WaitIdle();
        TakeFlushed(tell: false);
        Writer.WaitIdle();
        journal?.WaitIdle();
    }

    private CacheIndexJournal moveFromSettings()
    {
        var folder = DiskCache.FolderOf(game);
        var moved = DiskCache.ParseIndex(game.Settings.GetString(DiskCache.CacheIndexKey, "{}"))
            .Select((pair, order) => new CacheIndexJournal.Entry(pair.Key, pair.Value.path, pair.Value.version, pair.Value.expiration, pair.Value.etag, sizeOf(Path.Combine(folder, pair.Value.path)), 0, order + 1));
        return CacheIndexJournal.Create(PathOf(game), moved);
    }

    private static long sizeOf(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? info.Length : 0;
    }

    private void add(DiskCache.CacheItem item)
    {
        entries![item.key] = item;
        if (item.lastUse == 0)
        {
            item.lastUse = ++uses;
        }
        evictionOrder.Add(item);
        bytes += item.size;
    }

    private void forget(DiskCache.CacheItem item)
    {
        evictionOrder.Remove(item);
        bytes -= item.size;
    }

    private void clearEntries()
    {
        entries!.Clear();
        evictionOrder.Clear();
        bytes = 0;
    }

    // The order keys on what changes; an entry leaves it before, and comes back after.
    private void reorder(DiskCache.CacheItem item, Action change)
    {
        var held = evictionOrder.Remove(item);
        change();
        if (held)
        {
            evictionOrder.Add(item);
        }
    }

    private static int compareForEviction(DiskCache.CacheItem? a, DiskCache.CacheItem? b)
    {
        var byPriority = a!.priority.CompareTo(b!.priority);
        return byPriority != 0 ? byPriority : a.lastUse.CompareTo(b.lastUse);
    }
}
