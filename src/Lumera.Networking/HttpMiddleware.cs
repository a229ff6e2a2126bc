using System.Collections;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Fetches the request's URL with an HTTP GET carrying the request's headers, and tells the bearer of a refusal.</summary>
public sealed class HttpMiddleware : INetworkMiddleware
{
    private readonly HttpTransfers http;
    private readonly IBearerSource bearer;

    /// <summary>A middleware of the running game, with its signed-in bearer.</summary>
    public HttpMiddleware()
        : this(Game.Running)
    {
    }

    public HttpMiddleware(Game game)
        : this(game.Http, game.Services.Get<SignedInBearer>())
    {
    }

    public HttpMiddleware(HttpTransfers http, IBearerSource bearer)
    {
        this.http = http;
        this.bearer = bearer;
    }

    public IEnumerator Get(Request request)
    {
        var transfer = http.Get(request.url);
        foreach (var (name, value) in request.headers)
        {
            transfer.SetRequestHeader(name, value);
        }
        yield return transfer.Send();
        bearer.NoteRefusal(transfer);
        if (transfer.IsError)
        {
            request.error = transfer.Error;
        }
        else if (transfer.StatusCode == 304)
        {
            // The copy offered in "If-None-Match" is still the service's answer: a cache step after this one hands it out.
            request.etag = transfer.ResponseETag ?? request.etag;
        }
        else
        {
            request.response = transfer.Text;
            request.etag = transfer.ResponseETag;
        }
    }

    public IEnumerator Put(Request request)
    {
        yield break;
    }
}
