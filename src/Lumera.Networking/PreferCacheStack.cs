using Halcyonworks.Caching;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>A cached copy of the right version wins; the network is asked only on a miss, and its answer is cached.</summary>
/// <remarks>Built at the first use; each request carries the bearer token of the moment it is sent.</remarks>
public sealed class PreferCacheStack : IMiddlewareStack
{
    private readonly Game game;
    private DiskCacheMiddlewares? middlewares;
    private INetworkMiddleware[]? stack;

    /// <summary>A stack of the running game.</summary>
    public PreferCacheStack()
        : this(Game.Running)
    {
    }

    public PreferCacheStack(Game game)
    {
        this.game = game;
    }

    /// <summary>The disk cache the stack reads and writes.</summary>
    public DiskCache Cache => built().Cache;

    public INetworkMiddleware[] GetMiddlewares()
    {
        var m = built();
        return stack ??= [m.Header, m.Read, m.Write, m.Http];
    }

    private DiskCacheMiddlewares built() => middlewares ??= DiskCacheMiddlewares.Create(game);
}
