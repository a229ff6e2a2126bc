using System.Collections;

namespace Halcyonworks.Networking;

/// <summary>Sets one request header, replacing an earlier value of it.</summary>
public sealed class SetHttpHeaderMiddleware : INetworkMiddleware
{
    private readonly string name;
    private readonly string val;

    public SetHttpHeaderMiddleware(string name, string val)
    {
        this.name = name;
        this.val = val;
    }

    public IEnumerator Get(Request request)
    {
        request.headers[name] = val;
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        yield break;
    }
}
