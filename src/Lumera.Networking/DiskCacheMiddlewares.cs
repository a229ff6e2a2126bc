using Halcyonworks.Caching;

namespace Halcyonworks.Networking;

/// <summary>The four middlewares of a disk-cache stack; the two cache steps share one disk cache.</summary>
internal sealed record DiskCacheMiddlewares(INetworkMiddleware Header, INetworkMiddleware Read, INetworkMiddleware Write, INetworkMiddleware Http)
{
    public static DiskCacheMiddlewares Create()
    {
        var cache = new DiskCache();
        return new(new AuthorizationHeaderMiddleware(), new CacheReadMiddleware(cache), new CacheWriteMiddleware(cache), new HttpMiddleware());
    }
}
