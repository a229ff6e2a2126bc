using System.Collections;

namespace Halcyonworks.Networking;

/// <summary>One step of a middleware stack: a forward step, and a return step that runs once a response exists.</summary>
public interface INetworkMiddleware
{
    /// <summary>The forward step, a routine; setting <see cref="Request.response"/> ends the forward pass.</summary>
    public IEnumerator Get(Request request);

    /// <summary>The return step, a routine, run in reverse order for the middlewares before the one that produced the response.</summary>
    public IEnumerator Put(Request request);
}
