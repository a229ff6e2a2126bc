namespace Halcyonworks.Caching;

/// <summary>A cache that keeps its entries in memory for as long as the object lives.</summary>
public sealed class MemoryCache : ICache
{
    private readonly Dictionary<string, CacheItem> cache = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;

    public MemoryCache()
        : this(TimeProvider.System)
    {
    }

    internal MemoryCache(TimeProvider clock)
    {
        this.clock = clock;
    }

    /// <summary>The text under the key with exactly this version (two nulls match) and not expired, or null.</summary>
    public string? Get(string key, string? version)
    {
        if (!cache.TryGetValue(key, out var item) || item.version != version || CacheTimes.HasExpired(item.expiration, clock))
        {
            return null;
        }
        return item.data;
    }

    /// <summary>Replaces the entry for the key; a null version is kept like any other.</summary>
    public void Put(string key, string? version, DateTime? expiration, string data) =>
        cache[key] = new CacheItem { version = version, expiration = CacheTimes.ToUtc(expiration), data = data };

    private sealed class CacheItem
    {
        public string? version;
        public DateTime? expiration;
        public required string data;
    }
}
