using Halcyonworks.Caching;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>The network first, its answer cached; the cached copy when the transfer fails.</summary>
/// <remarks>Built at the first use; each request carries the bearer token of the moment it is sent.</remarks>
public sealed class PreferNetworkStack : IMiddlewareStack
{
    private readonly Game game;
    private DiskCacheMiddlewares? middlewares;
    private INetworkMiddleware[]? stack;

    /// <summary>A stack of the running game.</summary>
    public PreferNetworkStack()
        : this(Game.Running)
    {
    }

    public PreferNetworkStack(Game game)
    {
        this.game = game;
    }

    /// <summary>The disk cache the stack reads and writes.</summary>
    public DiskCache Cache => built().Cache;

    public INetworkMiddleware[] GetMiddlewares()
    {
        var m = built();
        return stack ??= [m.Header, m.Write, m.Http, m.Read];
    }

    private DiskCacheMiddlewares built() => middlewares ??= DiskCacheMiddlewares.Create(game);
}
