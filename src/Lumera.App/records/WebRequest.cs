using System.Text;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>Prepares the app's JSON writes: HTTP transfers with a JSON body and the signed-in user's bearer token.</summary>
public static class WebRequest
{
    /// <summary>A transfer for the URL and method, authorised when a token is held; not yet sent.</summary>
    public static HttpTransfer AuthenticatedRequest(string url, string method)
    {
        var game = Game.Running;
        var www = game.Http.Create(url, method);
        if (game.Services.Get<SignedInBearer>().BearerFor(url) is { } bearer)
        {
            www.SetRequestHeader(AuthorizationHeaderMiddleware.HeaderName, bearer);
        }
        return www;
    }

    /// <summary>Attaches the JSON text as the raw UTF-8 body, with the content type "application/json".</summary>
    public static void UploadJson(HttpTransfer www, string json)
    {
        www.Body = Encoding.UTF8.GetBytes(json);
        www.ContentType = "application/json";
    }

    public static HttpTransfer PostJson(string url, string json) => withJson(AuthenticatedRequest(url, "POST"), json);

    public static HttpTransfer PutJson(string url, string json) => withJson(AuthenticatedRequest(url, "PUT"), json);

    private static HttpTransfer withJson(HttpTransfer www, string json)
    {
        UploadJson(www, json);
        return www;
    }
}
