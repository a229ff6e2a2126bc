using System.Collections;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Sets "Authorization" to the signed-in user's bearer value as the request goes out, so that a stack kept for hours carries the current token, and none after sign-out.</summary>
public sealed class AuthorizationHeaderMiddleware : INetworkMiddleware
{
    public const string HeaderName = "Authorization";

    public IEnumerator Get(Request request)
    {
        if (Game.Current?.Services.Get<SignedInBearer>().BearerFor(request.url) is { } bearer)
        {
            request.headers[HeaderName] = bearer;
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
