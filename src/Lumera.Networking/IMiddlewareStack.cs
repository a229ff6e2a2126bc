namespace Halcyonworks.Networking;

/// <summary>An ordered set of middlewares that a load runs through.</summary>
public interface IMiddlewareStack
{
    /// <summary>The middlewares in order; a stack may build them once and return the same array afterwards.</summary>
    public INetworkMiddleware[] GetMiddlewares();
}
