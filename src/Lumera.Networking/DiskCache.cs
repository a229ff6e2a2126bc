using System.Text;
using System.Text.Json;
using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>A cache of one file per key in a folder, with one index for every disk cache of the game, kept in a file of its own.</summary>
/// <remarks>
/// An entry reaches the index on disk only once its file is on disk. Before a file's text changes under a
/// different version, the index's removal of its entry is on disk first; other texts are written by the
/// game's <see cref="CacheFileWriter"/> while the frame goes on. A crash then leaves each stored entry over
/// a whole text of its own version, or no entry. Past the game's <see cref="DiskCacheBounds"/> the least
/// recently used entries go, their files deleted away from the frame's thread.
/// An entry keeps the ETag its text came with, if any.
/// </remarks>
public sealed class DiskCache : ICache
{
    /// <summary>The index file, in the game's data folder beside the cache folder.</summary>
    public const string IndexFileName = "CacheIndex.jsonl";

    /// <summary>The stored setting that held the index before it had a file of its own; read once, to move it.</summary>
    public const string CacheIndexKey = "RemoteResource.CacheIndex";

    private readonly Game game;
    private readonly string cachePath;
    private readonly TimeProvider clock;
    private readonly DiskCacheIndex index;

    /// <summary>A disk cache of the running game, in the folder "Cache" of its data folder.</summary>
    public DiskCache()
        : this(Game.Running)
    {
    }

    /// <summary>A disk cache of the running game in <paramref name="cachePath"/>.</summary>
    public DiskCache(string cachePath)
        : this(Game.Running, cachePath, TimeProvider.System)
    {
    }

    /// <summary>A disk cache of <paramref name="game"/> in the folder "Cache" of its data folder.</summary>
    public DiskCache(Game game)
        : this(game, FolderOf(game), TimeProvider.System)
    {
    }

    /// <summary>A disk cache of <paramref name="game"/> in <paramref name="cachePath"/>, sharing the game's one index, which the first cache reads.</summary>
    public DiskCache(Game game, string cachePath, TimeProvider clock)
    {
        this.game = game;
        this.cachePath = cachePath;
        this.clock = clock;
        index = DiskCacheIndex.Of(game);
        // The files hold the user's profile and data; an earlier run may have left them readable by all.
        OwnerOnly.FolderWithFiles(cachePath);
        // An index that cannot be read takes this folder's files with it.
        index.Load(deleteFiles);
    }

    /// <summary>True once the game's index has been read; before, whatever asks the cache waits for the read.</summary>
    public bool IsReady => index.IsReady;

    /// <summary>
    /// Starts reading <paramref name="game"/>'s index away from the frame's thread, so that its caches made later do not read it
    /// there: their loads wait a few frames for it instead, and the frame does not.
    /// </summary>
    public static void ReadIndexAhead(Game game) => DiskCacheIndex.Of(game).ReadAhead();

    /// <summary>The bytes of the texts the game's index holds, which its bound counts; 0 while the index is being read.</summary>
    public long Bytes => index.Size.Bytes;

    /// <summary>The folder "Cache" of the game's data folder.</summary>
    public static string FolderOf(Game game) => Path.Combine(game.DataFolder, "Cache");

    private CacheFileWriter fileWriter => index.Writer;

    /// <summary>The text stored under the key with this version, unexpired; null for a null version, a miss or an unreadable file.</summary>
    public string? Get(string key, string? version)
    {
        takeFailures();
        if (version is null || !index.TryGet(key, out var item) || item.version != version || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        index.Use(item);
        var path = Path.Combine(cachePath, item.path);
        if (fileWriter.TryRestamp(path, item.Stored, out var pendingText))
        {
            return pendingText;
        }
        try
        {
            // Decoded as is: a reader that drops a byte order mark would hand back another text than the one stored.
            return Encoding.UTF8.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Info(e.Message);
            return null;
        }
    }

    /// <summary>The ETag the text under the key with this version came with, while that text is there to be handed out; otherwise null.</summary>
    public string? ETag(string key, string? version)
    {
        if (version is null || !index.TryGet(key, out var item) || item.version != version || item.etag is null || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        // Offered only for a copy that can stand in for the answer a 304 leaves out.
        var path = Path.Combine(cachePath, item.path);
        return fileWriter.IsPending(path) || File.Exists(path) ? item.etag : null;
    }

    /// <summary>Stores the text under the key, reusing the key's file; a null version stores nothing.</summary>
    public void Put(string key, string? version, DateTime? expiration, string data) => Put(key, version, expiration, data, null);

    /// <summary>Stores the text with the ETag it came with (null for none), reusing the key's file; a null version stores nothing.</summary>
    public void Put(string key, string? version, DateTime? expiration, string data, string? etag)
    {
        if (version is null)
        {
            return;
        }
        takeFailures();
        expiration = CacheTimes.ToUtc(expiration);
        var changesVersion = false;
        if (index.TryGet(key, out var item))
        {
            if (item.version != version || item.expiration != expiration)
            {
                changesVersion = true;
                // Its earlier texts reach the index before the removal does.
                fileWriter.WaitIdle();
                if (!index.Remove(item, durably: true))
                {
                    // The old entry may still be on disk: leave its file as it is. Where it stands when the cache is full goes with the key.
                    item = newItem(key, item.priority);
                }
            }
        }
        else
        {
            item = newItem(key, 0);
        }
        item.version = version;
        item.expiration = expiration;
        item.etag = etag;
        item.size = Encoding.UTF8.GetByteCount(data);
        index.Set(item);

        var path = Path.Combine(cachePath, item.path);
        if (!changesVersion)
        {
            fileWriter.Write(item.Stored, path, data);
        }
        else
        {
            // The removal has just cost a flush of the index; the file's beside it says at once whether it worked.
            try
            {
                CacheFileWriter.WriteNow(path, data);
                index.Stored(item.Stored);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                game.Log.Info(e.Message);
                // The file may still hold another version's text, or nothing; the index on disk no longer names it.
                index.Remove(item);
            }
        }
        evictOverBounds();
    }

    /// <summary>
    /// Stores a text that can be fetched again, from any thread: its file is written on that thread without a flush of its
    /// own, and its entry reaches the index on a later frame, once the files written meanwhile have been flushed together;
    /// <paramref name="onStored"/> then runs on the frame's thread with the bytes stored, or null when they could not be.
    /// </summary>
    /// <remarks>A crash before then loses the text, never the index's word: no entry names a file that is not on disk.</remarks>
    public void PutRefetchable(string key, string version, string? etag, string data, int priority, Action<long?>? onStored)
    {
        var path = Guid.NewGuid().ToString();
        index.Batch.Write(
            new CacheBatchWriter.Written
            {
                Cache = this,
                FilePath = Path.Combine(cachePath, path),
                Entry = new CacheIndexJournal.Entry(key, path, version, null, etag, 0, priority, 0),
                Clears = index.Clears,
                OnStored = onStored,
            },
            data);
    }

    /// <summary>The bytes of the text stored under the key with this version, unexpired and there to be read; null when there is none.</summary>
    public long? SizeOf(string key, string? version)
    {
        if (version is null || !index.TryGet(key, out var item) || item.version != version || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        var path = Path.Combine(cachePath, item.path);
        return fileWriter.IsPending(path) || File.Exists(path) ? item.size : null;
    }

    /// <summary>
    /// Takes a batched text whose file is on disk into the index, in place of the key's earlier entry, with the bytes stored
    /// or null; false to be tried again later, while the earlier entry's own text is still on its way to the index.
    /// </summary>
    internal bool Take(CacheBatchWriter.Written write, out long? bytes)
    {
        var entry = write.Entry;
        bytes = null;
        if (write.Failure is not null)
        {
            game.Log.Info(write.Failure);
            return true;
        }
        if (write.Clears != index.Clears)
        {
            tryDelete(write.FilePath);
            return true;
        }
        var priority = entry.Priority;
        if (index.TryGet(entry.Key, out var held))
        {
            // Its put would reach the index on disk after this one and name the earlier file again.
            if (fileWriter.IsPending(Path.Combine(cachePath, held.path)))
            {
                return false;
            }
            priority = Math.Max(priority, held.priority);
            if (held.version == entry.Version && held.expiration is null)
            {
                // Stored meanwhile by another load: that copy stands, as high as either asked.
                tryDelete(write.FilePath);
                SetEvictionPriority(entry.Key, priority);
                bytes = held.size;
                return true;
            }
            index.Forget(held);
            deleteLater(held);
        }
        var item = new CacheItem { key = entry.Key, path = entry.Path, version = entry.Version, etag = entry.ETag, size = entry.Size, priority = priority };
        index.Set(item);
        index.Stored(item.Stored);
        evictOverBounds();
        bytes = entry.Size;
        return true;
    }

    /// <summary>Forgets the key's entry and deletes its file; a key it does not hold changes nothing.</summary>
    public void Remove(string key)
    {
        if (index.TryGet(key, out var item))
        {
            index.Forget(item);
            deleteLater(item);
        }
    }

    /// <summary>Sets where the key's entry stands when the cache is full: every entry of a lower priority goes first, then the least recently used; 0 unless set, and kept for the key's later versions and texts.</summary>
    public void SetEvictionPriority(string key, int priority)
    {
        if (index.TryGet(key, out var item))
        {
            index.SetPriority(item, priority);
            fileWriter.TryRestamp(Path.Combine(cachePath, item.path), item.Stored, out _);
        }
    }

    /// <summary>Waits until every text stored so far and the index are on disk, the batched texts taken into the index, for whoever reads the cache folder itself.</summary>
    public void WaitForWrites()
    {
        index.Batch.WaitIdle();
        fileWriter.WaitIdle();
        index.TakeFlushed(tell: true);
        fileWriter.WaitIdle();
        takeFailures();
        index.WaitIdle();
    }

    /// <summary>Empties the index and deletes every file directly inside the cache folder; sub-folders stay.</summary>
    public void ClearCache()
    {
        fileWriter.WaitIdle();
        takeFailures();
        index.Clear();
        deleteFiles();
    }

    private static CacheItem newItem(string key, int priority) => new() { key = key, path = Guid.NewGuid().ToString(), version = string.Empty, priority = priority };

    // A write that failed leaves its entry over an older text, or none: a miss from now on.
    private void takeFailures()
    {
        index.LogFailures();
        foreach (var failed in fileWriter.TakeFailures())
        {
            game.Log.Info(failed.Message);
            if (index.TryGet(failed.Key, out var item) && Path.GetFileName(failed.Path) == item.path)
            {
                index.Remove(item);
            }
        }
    }

    private void evictOverBounds()
    {
        foreach (var victim in index.OverBounds())
        {
            deleteLater(victim);
        }
    }

    // After the writes of its file under way, whose puts the removal must follow; the file goes once the index on
    // disk no longer names it, so that a crash leaves no entry without its text.
    private void deleteLater(CacheItem item)
    {
        var removal = DiskCacheIndex.RemovalOf(item);
        fileWriter.Delete(Path.Combine(cachePath, item.path), () => index.StoreDurably(removal));
    }

    internal static Dictionary<string, CacheItem> ParseIndex(string text)
    {
        using var document = JsonDocument.Parse(text);
        var parsed = new Dictionary<string, CacheItem>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var entry = member.Value;
            var expiration = entry.GetProperty("expiration");
            parsed[member.Name] = new CacheItem
            {
                expiration = expiration.ValueKind == JsonValueKind.Null ? null : CacheTimes.ToUtc(expiration.GetDateTime()),
                key = member.Name,
                path = PlainFileName(entry.GetProperty("path").GetString()),
                version = entry.GetProperty("version").GetString() ?? throw new FormatException("An entry has no version."),
                etag = entry.TryGetProperty("etag", out var etag) ? etag.GetString() : null,
            };
        }
        return parsed;
    }

    // A tampered index must not lead a read or a write outside the cache folder.
    internal static string PlainFileName(string? path) =>
        path is { Length: > 0 } and not ("." or "..") && path.IndexOfAny(['/', '\\']) < 0 && path.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            ? path
            : throw new FormatException(path is null ? "An entry has no file name." : $"The entry file name \"{path}\" is not a plain file name.");

    private void tryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Info(e.Message);
        }
    }

    private void deleteFiles()
    {
        fileWriter.WaitIdle();
        foreach (var file in Directory.GetFiles(cachePath))
        {
            tryDelete(file);
        }
    }

    internal sealed class CacheItem
    {
        public DateTime? expiration;
        public required string path;
        public required string version;
        public required string key;

        /// <summary>The validator the text came with; stored only when there is one.</summary>
        public string? etag;

        // The bytes of its file, its eviction priority and the count of the index's uses at its last one.
        public long size;
        public int priority;
        public long lastUse;

        /// <summary>The entry as the index on disk holds it.</summary>
        public CacheIndexJournal.Entry Stored => new(key, path, version, expiration, etag, size, priority, lastUse);
    }
}
