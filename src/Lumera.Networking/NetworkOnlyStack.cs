using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>The stack that only fetches: one HTTP middleware of its game.</summary>
public sealed class NetworkOnlyStack : IMiddlewareStack
{
    private readonly INetworkMiddleware[] stack;

    /// <summary>A stack of the running game.</summary>
    public NetworkOnlyStack()
        : this(Game.Running)
    {
    }

    public NetworkOnlyStack(Game game)
    {
        stack = [new HttpMiddleware(game)];
    }

    public INetworkMiddleware[] GetMiddlewares() => stack;
}
