/*
 * Checks one rule at three places that set the Authorization header: the middleware run on a
 * Request, and the PostJson and PutJson helpers of WebRequest. Each row signs a test game in,
 * builds the three requests for one address, and compares their headers and the warnings in the
 * game's log with the row's verdict.
 */
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>Where the bearer token may go: https anywhere, plain http only to this machine. Nothing here is sent.</summary>
public sealed class BearerRuleTests : IDisposable
{
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("https://data.example.org/nearme", true)]
    [InlineData("http://127.0.0.1:5080/account/user/u1", true)]
    [InlineData("http://127.8.9.10/account", true)]
    [InlineData("http://localhost:5080/account", true)]
    [InlineData("http://[::1]:5080/account", true)]
    [InlineData("http://data.example.org/nearme", false)]
    [InlineData("http://10.1.2.3:5080/account", false)]
    [InlineData("ftp://files.example.org/x", false)]
    public void TheBearerGoesOnlyOverHttpsOrToThisMachineAndEachRefusedHostIsWarnedOfOnce(string url, bool carries)
    {
        var authentication = game.SignIn("t0k3n");
        var expected = carries ? "Bearer t0k3n" : null;
        var request = new Request(url, "v1");
        // On a refused address the expected header is null, so leaving this old value in place
        // fails the row just as adding the token would.
        request.headers["Authorization"] = "Bearer stale";

        var middleware = new AuthorizationHeaderMiddleware(authentication).Get(request);
        // The middleware works in steps, so it is run to its end before the header is read.
        while (middleware.MoveNext())
        {
        }
        var post = WebRequest.PostJson(url, "{}");
        var put = WebRequest.PutJson(url, "{}");

        Assert.Equal(expected, request.headers.GetValueOrDefault("Authorization"));
        Assert.Equal(expected, post.GetRequestHeader("Authorization"));
        Assert.Equal(expected, put.GetRequestHeader("Authorization"));
        var warnings = game.Log.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message).ToArray();
        if (carries)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Three refused requests to one host must leave a single warning.
            Assert.Contains(new Uri(url).Host, Assert.Single(warnings));
            Assert.DoesNotContain("t0k3n", warnings[0]);
        }
    }
}
