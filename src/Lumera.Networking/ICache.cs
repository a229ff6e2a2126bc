namespace Halcyonworks.Caching;

/// <summary>A store of response texts by key, each with a version and an optional expiry.</summary>
public interface ICache
{
    /// <summary>The text stored under the key with exactly this version and not expired, or null.</summary>
    public string? Get(string key, string? version);

    /// <summary>Stores the text under the key with the version and an optional expiry instant (UTC).</summary>
    public void Put(string key, string? version, DateTime? expiration, string data);

    /// <summary>Stores the text as <see cref="Put(string, string?, DateTime?, string)"/> does, with its validator where the cache keeps one.</summary>
    public void Put(string key, string? version, DateTime? expiration, string data, string? etag) => Put(key, version, expiration, data);

    /// <summary>The validator stored with the text that <see cref="Get"/> would return, or null.</summary>
    public string? ETag(string key, string? version) => null;

    /// <summary>False while asking the cache would make the caller wait (its index is still being read): a routine waits a frame instead.</summary>
    public bool IsReady => true;
}
