using Halcyonworks.Caching;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>The four middlewares of a disk-cache stack; the two cache steps share one disk cache.</summary>
internal sealed record DiskCacheMiddlewares(DiskCache Cache, INetworkMiddleware Header, INetworkMiddleware Read, INetworkMiddleware Write, INetworkMiddleware Http)
{
    /// <summary>The middlewares of <paramref name="game"/>'s disk cache, carrying its signed-in bearer.</summary>
    public static DiskCacheMiddlewares Create(Game game)
    {
        var cache = new DiskCache(game);
        var bearer = game.Services.Get<SignedInBearer>();
        return new(cache, new AuthorizationHeaderMiddleware(bearer), new CacheReadMiddleware(cache), new CacheWriteMiddleware(cache), new HttpMiddleware(game.Http, bearer));
    }
}
