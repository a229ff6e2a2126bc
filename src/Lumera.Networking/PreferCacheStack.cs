namespace Halcyonworks.Networking;

/// <summary>A cached copy of the right version wins; the network is asked only on a miss, and its answer is cached.</summary>
/// <remarks>Built at the first use; each request carries the bearer token of the moment it is sent.</remarks>
public sealed class PreferCacheStack : IMiddlewareStack
{
    private INetworkMiddleware[]? stack;

    public INetworkMiddleware[] GetMiddlewares() => stack ??= arrange(DiskCacheMiddlewares.Create());

    private static INetworkMiddleware[] arrange(DiskCacheMiddlewares m) => [m.Header, m.Read, m.Write, m.Http];
}
