namespace Halcyonworks.Caching;

/// <summary>A store of response texts by key, each with a version and an optional expiry.</summary>
public interface ICache
{
    /// <summary>The text stored under the key with exactly this version and not expired, or null.</summary>
    public string? Get(string key, string? version);

    /// <summary>Stores the text under the key with the version and an optional expiry instant (UTC).</summary>
    public void Put(string key, string? version, DateTime? expiration, string data);
}
