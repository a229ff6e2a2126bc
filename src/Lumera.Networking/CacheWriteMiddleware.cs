using System.Collections;
using Halcyonworks.Caching;

namespace Halcyonworks.Networking;

/// <summary>
/// On the way back, stores the response in a cache under its URL, version, expiry and validator. On the way out,
/// it offers the validator of a copy that the cache holds in "If-None-Match", so a service whose answer has not
/// changed says so (304) and the copy is taken instead of the same text again.
/// </summary>
public sealed class CacheWriteMiddleware : INetworkMiddleware
{
    private readonly ICache cache;

    public CacheWriteMiddleware(ICache cache)
    {
        this.cache = cache;
    }

    public const string IfNoneMatch = "If-None-Match";

    public IEnumerator Get(Request request)
    {
        // The first loads of a game wait a few frames for the index rather than the frame waiting for it.
        while (!cache.IsReady)
        {
            yield return null;
        }
        if (cache.ETag(request.url, request.version) is { } etag)
        {
            request.headers[IfNoneMatch] = etag;
            request.etag = etag;
        }
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        if (request.response is not null)
        {
            cache.Put(request.url, request.version, request.expiration, request.response, request.etag);
        }
        yield break;
    }
}
