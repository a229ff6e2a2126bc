using System.Collections;

namespace Halcyonworks.Networking;

/// <summary>On the way back, stamps the response with the expiry that a function reads from its text.</summary>
public sealed class SetExpirationMiddleware : INetworkMiddleware
{
    private readonly Func<string, DateTime?> detectExpiration;

    public SetExpirationMiddleware(Func<string, DateTime?> detectExpiration)
    {
        this.detectExpiration = detectExpiration;
    }

    public IEnumerator Get(Request request)
    {
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        if (request.response is not null)
        {
            request.expiration = detectExpiration(request.response);
        }
        yield break;
    }
}
