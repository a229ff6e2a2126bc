using System.Buffers;
using System.Text;
using System.Text.Json;
using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>A cache of one file per key in a folder, with one index for every disk cache of the game kept in its stored settings.</summary>
/// <remarks>
/// The index is a JSON object: {"url": {"expiration": null or ISO 8601, "path": "file name", "version": "tag"}},
/// with a fourth member "etag" for a text that came with one.
/// The stored settings reach the disk only at the end of a frame. Before a file's text changes under a
/// different version, the index without its entry is flushed first and the file is written at once; other
/// texts are written by the game's <see cref="CacheFileWriter"/> while the frame goes on, and the index is
/// made only once they are on disk. A crash then leaves each stored entry over a whole text of its own
/// version, or no entry.
/// </remarks>
public sealed class DiskCache : ICache
{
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
        _ = entries;
    }

    /// <summary>The folder "Cache" of the game's data folder.</summary>
    public static string FolderOf(Game game) => Path.Combine(game.DataFolder, "Cache");

    // An index that cannot be read takes this folder's files with it.
    private Dictionary<string, CacheItem> entries => index.Entries(deleteFiles);

    private CacheFileWriter fileWriter => index.Writer;

    /// <summary>The text stored under the key with this version, unexpired; null for a null version, a miss or an unreadable file.</summary>
    public string? Get(string key, string? version)
    {
        if (version is null || !entries.TryGetValue(key, out var item) || item.version != version || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        var path = Path.Combine(cachePath, item.path);
        if (fileWriter.TryGetPending(path, out var pendingText))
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
        if (version is null || !entries.TryGetValue(key, out var item) || item.version != version || item.etag is null || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        // Offered only for a copy that can stand in for the answer a 304 leaves out.
        var path = Path.Combine(cachePath, item.path);
        return fileWriter.TryGetPending(path, out _) || File.Exists(path) ? item.etag : null;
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
        var settings = game.Settings;
        expiration = CacheTimes.ToUtc(expiration);
        var flushedFirst = false;
        if (entries.TryGetValue(key, out var item))
        {
            if (item.version != version || item.expiration != expiration)
            {
                flushedFirst = true;
                entries.Remove(key);
                index.Store();
                settings.Save();
                if (settings.IsDirty)
                {
                    // The old entry may still be on disk: leave its file as it is.
                    item = newItem();
                }
            }
        }
        else
        {
            item = newItem();
        }
        item.version = version;
        item.expiration = expiration;
        item.etag = etag;
        entries[key] = item;
        index.Store();

        var path = Path.Combine(cachePath, item.path);
        if (!flushedFirst)
        {
            fileWriter.Write(key, path, data);
            return;
        }
        // The flush has just cost a write of the settings; the file's beside it says at once whether it worked.
        fileWriter.WaitIdle();
        try
        {
            CacheFileWriter.WriteNow(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Info(e.Message);
            // The file may still hold another version's text, or nothing.
            entries.Remove(key);
            index.Store();
        }
    }

    /// <summary>Forgets the key's entry and deletes its file; a key it does not hold changes nothing.</summary>
    public void Remove(string key)
    {
        if (entries.Remove(key, out var item))
        {
            index.Store();
            fileWriter.WaitIdle();
            tryDelete(Path.Combine(cachePath, item.path));
        }
    }

    /// <summary>Waits until every text stored so far is on disk, for whoever reads the cache folder itself.</summary>
    public void WaitForWrites() => fileWriter.WaitIdle();

    /// <summary>Empties the index and deletes every file directly inside the cache folder; sub-folders stay.</summary>
    public void ClearCache()
    {
        index.Clear();
        game.Settings.Save();
        deleteFiles();
    }

    private static CacheItem newItem() => new() { path = Guid.NewGuid().ToString(), version = string.Empty };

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
                path = plainFileName(entry.GetProperty("path").GetString()),
                version = entry.GetProperty("version").GetString() ?? throw new FormatException("An entry has no version."),
                etag = entry.TryGetProperty("etag", out var etag) ? etag.GetString() : null,
            };
        }
        return parsed;
    }

    // A tampered index must not lead a read or a write outside the cache folder.
    private static string plainFileName(string? path) =>
        path is { Length: > 0 } and not ("." or "..") && path.IndexOfAny(['/', '\\']) < 0 && path.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            ? path
            : throw new FormatException(path is null ? "An entry has no file name." : $"The entry file name \"{path}\" is not a plain file name.");

    internal static string SerializeIndex(Dictionary<string, CacheItem> index)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, item) in index)
            {
                writer.WriteStartObject(key);
                if (item.expiration is { } expiration)
                {
                    writer.WriteString("expiration", expiration);
                }
                else
                {
                    writer.WriteNull("expiration");
                }
                writer.WriteString("path", item.path);
                writer.WriteString("version", item.version);
                if (item.etag is not null)
                {
                    writer.WriteString("etag", item.etag);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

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

        /// <summary>The validator the text came with; written into the index only when there is one.</summary>
        public string? etag;
    }
}
