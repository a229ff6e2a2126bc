namespace Halcyonworks.Networking;

/// <summary>The stack that only fetches: one HTTP middleware, shared by every instance.</summary>
/// <remarks>The shared middleware holds no state and no game, so nothing here needs resetting between games.</remarks>
public sealed class NetworkOnlyStack : IMiddlewareStack
{
    private static readonly INetworkMiddleware[] stack = [new HttpMiddleware()];

    public INetworkMiddleware[] GetMiddlewares() => stack;
}
