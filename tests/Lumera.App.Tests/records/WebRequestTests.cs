/*
 * Checks JSON writes and the authorization header of WebRequest against a test server. A request
 * is created first, does nothing until Send, and finishes only while the game is stepped, so the
 * tests send and then step until it is done. The server keeps what it received, which lets the
 * tests compare method, body and headers.
 */
using System.Text;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class WebRequestTests(TestServer server) : IDisposable
{
    private const string json = "{\"firstname\":\"Zoë\",\"city\":\"Tromsø\"}";

    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("POST", true, "token-1", "Bearer token-1")]
    [InlineData("PUT", true, "token-1", "Bearer token-1")]
    [InlineData("POST", true, null, null)]
    [InlineData("PUT", false, null, null)]
    public void AJsonWriteCarriesItsUtf8BodyAndTheBearerTokenWhenOneIsHeld(string method, bool signedIn, string? token, string? authorization)
    {
        if (signedIn)
        {
            game.SignIn(token);
        }
        var url = server.Answer("{\"ok\":true}", 201);

        var www = method == "POST" ? WebRequest.PostJson(url, json) : WebRequest.PutJson(url, json);
        Assert.False(www.IsDone);
        www.Send();
        game.StepUntil(() => www.IsDone);

        Assert.Equal(201, www.StatusCode);
        Assert.Equal("{\"ok\":true}", www.Text);
        var received = Assert.Single(server.RequestsTo(url));
        Assert.Equal(method, received.Method);
        // The body is compared as bytes because "ë" and "ø" each take two bytes in UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes(json), received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal(authorization, received.Headers.GetValueOrDefault("Authorization"));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", "Bearer ")]
    [InlineData("abc", "Bearer abc")]
    public void SetAuthorizationHeaderSetsTheHeaderOnlyWhenATokenIsHeld(string? token, string? expected)
    {
        // This request is never sent, so nothing needs to listen at the address.
        var www = game.Game.Http.Get("http://127.0.0.1:1/");

        game.SignIn(token).SetAuthorizationHeader(www);

        Assert.Equal(expected, www.GetRequestHeader("Authorization"));
    }
}
