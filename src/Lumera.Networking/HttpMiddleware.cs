using System.Collections;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Fetches the request's URL with an HTTP GET carrying the request's headers.</summary>
public sealed class HttpMiddleware : INetworkMiddleware
{
    public IEnumerator Get(Request request)
    {
        var game = Game.Current ?? throw new InvalidOperationException("No game is running.");
        var transfer = game.Http.Get(request.url);
        foreach (var (name, value) in request.headers)
        {
            transfer.SetRequestHeader(name, value);
        }
        yield return transfer.Send();
        game.Services.Get<SignedInBearer>().NoteRefusal(transfer);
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
