namespace Halcyonworks.Caching;

/// <summary>How large a game's disk cache may grow; past either bound the least recently used entries go.</summary>
public sealed class DiskCacheBounds
{
    public const int DefaultMaxMegabytes = 1024;

    public const int DefaultMaxEntries = 200_000;

    /// <summary>The bytes of every cached text together, at the most, in megabytes of 2^20 bytes.</summary>
    public int MaxMegabytes { get; set; } = DefaultMaxMegabytes;

    /// <summary>The number of entries at the most, which bounds the index itself.</summary>
    public int MaxEntries { get; set; } = DefaultMaxEntries;

    public long MaxBytes => (long)MaxMegabytes << 20;
}
