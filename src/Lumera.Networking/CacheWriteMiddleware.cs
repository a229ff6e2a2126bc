using System.Collections;
using Halcyonworks.Caching;

namespace Halcyonworks.Networking;

/// <summary>On the way back, stores the response in a cache under its URL, version and expiry.</summary>
public sealed class CacheWriteMiddleware : INetworkMiddleware
{
    private readonly ICache cache;

    public CacheWriteMiddleware(ICache cache)
    {
        this.cache = cache;
    }

    public IEnumerator Get(Request request)
    {
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        if (request.response is not null)
        {
            cache.Put(request.url, request.version, request.expiration, request.response);
        }
        yield break;
    }
}
