namespace Halcyonworks.Networking;

/// <summary>The network first, its answer cached; the cached copy when the transfer fails.</summary>
/// <remarks>Built at the first use; each request carries the bearer token of the moment it is sent.</remarks>
public sealed class PreferNetworkStack : IMiddlewareStack
{
    private INetworkMiddleware[]? stack;

    public INetworkMiddleware[] GetMiddlewares() => stack ??= arrange(DiskCacheMiddlewares.Create());

    private static INetworkMiddleware[] arrange(DiskCacheMiddlewares m) => [m.Header, m.Write, m.Http, m.Read];
}
