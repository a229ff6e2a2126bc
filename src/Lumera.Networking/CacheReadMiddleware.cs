/*
 * Fills the request's response on a cache hit and leaves it untouched on a miss; Put stores
 * nothing.
 */
using System.Collections;
using Halcyonworks.Caching;

namespace Halcyonworks.Networking;

/// <summary>Answers the request from a cache that holds its URL with its version.</summary>
public sealed class CacheReadMiddleware : INetworkMiddleware
{
    private readonly ICache cache;

    public CacheReadMiddleware(ICache cache)
    {
        this.cache = cache;
    }

    public IEnumerator Get(Request request)
    {
        // A DiskCache asked earlier would block this thread until its index is read.
        while (!cache.IsReady)
        {
            yield return null;
        }
        // Only null is a miss; an empty text still counts as a hit.
        if (cache.Get(request.url, request.version) is { } data)
        {
            request.response = data;
        }
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        yield break;
    }
}
