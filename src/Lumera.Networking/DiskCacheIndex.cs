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

    private static readonly Comparer<DiskCache.CacheItem> evictionComparer = Comparer<DiskCache.CacheItem>.Create(compareForEviction);

    private readonly Game game;
    private SortedSet<DiskCache.CacheItem> evictionOrder = new(evictionComparer);
    private Dictionary<string, DiskCache.CacheItem>? entries;
    private CacheIndexJournal? journal;
    private Task<Read>? reading;
    private Action? onUnreadable;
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

    /// <summary>
    /// Reads the index on the first use in the game, unless <see cref="ReadAhead"/> has begun to; an unreadable index starts
    /// empty and <paramref name="unreadable"/> runs.
    /// </summary>
    public void Load(Action unreadable)
    {
        onUnreadable ??= unreadable;
        if (reading is null)
        {
            ReadAhead();
            ready();
        }
    }

    /// <summary>
    /// Starts reading the index away from the frame's thread, once a game: what needs the entries before the read is done
    /// waits for it, and a routine asks <see cref="IsReady"/> first.
    /// </summary>
    public void ReadAhead()
    {
        if (reading is not null)
        {
            return;
        }
        // The stored settings belong to the frame's thread: the old stored form is taken here, and read there.
        var stored = File.Exists(PathOf(game)) || !game.Settings.HasKey(DiskCache.CacheIndexKey) ? null : game.Settings.GetString(DiskCache.CacheIndexKey, "{}");
        reading = Task.Run(() => read(stored));
    }

    /// <summary>True once the entries are there to be asked without waiting.</summary>
    public bool IsReady => entries is not null || reading is { IsCompleted: true };

    public bool TryGet(string key, out DiskCache.CacheItem item) => ready().TryGetValue(key, out item!);

    /// <summary>Counts a read of the entry as its latest use.</summary>
    public void Use(DiskCache.CacheItem item)
    {
        reorder(item, () => item.lastUse = ++uses);
        journal!.Append(CacheIndexJournal.Change.Use(item.key, item.lastUse));
    }

    /// <summary>Adds or replaces the entry in memory; it is stored once <see cref="Stored"/> says its file is on disk.</summary>
    public void Set(DiskCache.CacheItem item)
    {
        if (ready().Remove(item.key, out var earlier))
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
        var byKey = ready();
        if (!byKey.TryGetValue(item.key, out var held) || held != item)
        {
            return false;
        }
        byKey.Remove(item.key);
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
        while (evictionOrder.Count > 0 && (ready().Count > bounds.MaxEntries || bytes > bounds.MaxBytes))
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
        var again = false;
        for (var count = flushed.Count; count > 0 && flushed.TryDequeue(out var write); count--)
        {
            if (!write.Cache.Take(write, out var bytes))
            {
                flushed.Enqueue(write);
                again = true;
            }
            else if (tell)
            {
                write.OnStored?.Invoke(bytes);
            }
        }
        if (again)
        {
            game.MainThread.Enqueue(() => TakeFlushed(tell: true));
        }
    }

    /// <summary>Forgets every entry, on disk too, before this returns.</summary>
    public void Clear()
    {
        ready();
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
        if (reading is not null)
        {
            ready();
        }
        // The game is going: what is on disk still comes in, but nobody is told.
        Batch.WaitIdle();
        Writer.WaitIdle();
        TakeFlushed(tell: false);
        Writer.WaitIdle();
        journal?.WaitIdle();
    }

    /// <summary>The entries, once read: the first call after the read takes its result on this thread, the frame's, waiting for it if need be.</summary>
    private Dictionary<string, DiskCache.CacheItem> ready()
    {
        if (entries is not null)
        {
            return entries;
        }
        var read = (reading ?? throw new InvalidOperationException("The index is used before it was loaded.")).GetAwaiter().GetResult();
        (entries, evictionOrder, journal, uses, bytes) = (read.Entries, read.Order, read.Journal, read.Uses, read.Bytes);
        if (read.Failure is { } failure)
        {
            game.Log.Warning($"The cache index could not be read ({failure}); starting with an empty cache.");
            Clear();
            onUnreadable?.Invoke();
        }
        // Moved or found unreadable, the old stored form is not read again.
        game.Settings.Delete(DiskCache.CacheIndexKey);
        return entries;
    }

    /// <summary>Reads the index file, or moves the old stored form into one, into the entries and their eviction order; away from the frame's thread.</summary>
    private Read read(string? storedSetting)
    {
        try
        {
            var journal = storedSetting is null ? CacheIndexJournal.Open(PathOf(game)) : moveFromSettings(storedSetting);
            var stored = journal.Unordered;
            var items = new DiskCache.CacheItem[stored.Count];
            var byKey = new Dictionary<string, DiskCache.CacheItem>(stored.Count, StringComparer.Ordinal);
            long used = 0, size = 0;
            var i = 0;
            foreach (var entry in stored)
            {
                used = Math.Max(used, entry.LastUse);
                size += entry.Size;
                items[i++] = byKey[entry.Key] = new DiskCache.CacheItem
                {
                    key = entry.Key,
                    path = entry.Path,
                    version = entry.Version,
                    expiration = entry.Expiration,
                    etag = entry.ETag,
                    size = entry.Size,
                    priority = entry.Priority,
                    lastUse = entry.LastUse,
                };
            }
            return new Read(byKey, new SortedSet<DiskCache.CacheItem>(items, evictionComparer), journal, used, size, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            return new Read(new(StringComparer.Ordinal), new(evictionComparer), CacheIndexJournal.Empty(PathOf(game)), 0, 0, e.Message);
        }
    }

    private CacheIndexJournal moveFromSettings(string storedSetting)
    {
        var folder = DiskCache.FolderOf(game);
        var moved = DiskCache.ParseIndex(storedSetting)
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

    /// <summary>What reading the index came to; <see cref="Failure"/> says why it could not be read, the rest then empty.</summary>
    private sealed record Read(Dictionary<string, DiskCache.CacheItem> Entries, SortedSet<DiskCache.CacheItem> Order, CacheIndexJournal Journal, long Uses, long Bytes, string? Failure);
}
