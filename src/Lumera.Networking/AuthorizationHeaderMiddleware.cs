using System.Collections;

namespace Halcyonworks.Networking;

/// <summary>Sets "Authorization" to the signed-in user's bearer value as the request goes out, so that a stack kept for hours carries the current token, and none after sign-out.</summary>
public sealed class AuthorizationHeaderMiddleware : INetworkMiddleware
{
    public const string HeaderName = "Authorization";

    private readonly IBearerSource bearer;

    public AuthorizationHeaderMiddleware(IBearerSource bearer)
    {
        this.bearer = bearer;
    }

    public IEnumerator Get(Request request)
    {
        if (bearer.BearerFor(request.url) is { } value)
        {
            request.headers[HeaderName] = value;
        }
        else
        {
            request.headers.Remove(HeaderName);
        }
        yield break;
    }

    public IEnumerator Put(Request request)
    {
        yield break;
    }
}
