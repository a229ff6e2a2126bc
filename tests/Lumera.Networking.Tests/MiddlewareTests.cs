/*
 * Runs middleware stacks through real loads against the loopback test server and checks what the
 * server, the caches and the callbacks received. A request goes through each Get in stack order
 * until one supplies a response, and Put then runs on the way back from the inner middleware to
 * the outer, which is how a response gains an expiry before it is cached. One test drives Get and
 * Put by hand instead.
 */
using System.Collections;
using Halcyonworks.Caching;
using Halcyonworks.Networking;

namespace Lumera.App.Tests.Networking;

[Collection(NetworkCollection.Name)]
public sealed class MiddlewareTests(TestServer server) : IDisposable
{
    private static readonly DateTime expiry = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AHeaderSetAgainReplacesItsValueAndTheTransferCarriesEveryHeader()
    {
        var url = server.Answer("fine");
        // X-Trace is set twice with another header between, so the later value has to replace the
        // earlier one without disturbing X-Other.
        var stack = new Stack(
            new SetHttpHeaderMiddleware("X-Trace", "first"),
            new SetHttpHeaderMiddleware("X-Other", "kept"),
            new SetHttpHeaderMiddleware("X-Trace", "second"),
            new HttpMiddleware());

        game.LoadAndWait(game.AddLoader(), url, "v", stack);

        var headers = Assert.Single(server.RequestsTo(url)).Headers;
        Assert.Equal("second", headers["X-Trace"]);
        Assert.Equal("kept", headers["X-Other"]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheExpiryIsSetOnTheWayBackOnlyForAResponse(bool hasResponse, bool detected)
    {
        // Starts with an expiry a day earlier than the detected one, so a value left alone can be
        // told from one that was set.
        var request = new Request("https://a.invalid/x", "v") { response = hasResponse ? "text" : null, expiration = expiry.AddDays(-1) };
        var middleware = new SetExpirationMiddleware(text => detected ? expiry : null);

        run(middleware.Get(request));
        Assert.Equal(expiry.AddDays(-1), request.expiration);
        run(middleware.Put(request));

        // With a response the detector's answer is taken even when it is null, which clears the
        // earlier expiry; without a response the earlier one stays.
        Assert.Equal(hasResponse ? (detected ? expiry : null) : expiry.AddDays(-1), request.expiration);
    }

    [Fact]
    public void TheExpiryTravelsFromTheResponseIntoTheCache()
    {
        var url = server.Answer("fresh");
        var cache = new DiskCache(game.Game, game.CacheFolder, new FixedTime(expiry.AddSeconds(-1)));
        // The cache writer stands outermost because Put runs in reverse: the expiry must be on the
        // request before the writer stores it.
        var stack = new Stack(new CacheWriteMiddleware(cache), new SetExpirationMiddleware(_ => expiry), new HttpMiddleware());

        game.LoadAndWait(game.AddLoader(), url, "v", stack);

        Assert.Equal("fresh", cache.Get(url, "v"));
        // A second cache over the same index, one second later: the clock now equals the expiry,
        // so the entry misses and the expiry is shown to have been stored.
        Assert.Null(new DiskCache(game.Game, game.CacheFolder, new FixedTime(expiry)).Get(url, "v"));
    }

    [Theory]
    [InlineData("v", "from the cache", 0)]
    [InlineData("other", "fresh", 1)]
    public void ACacheReadAnswersAHitAndPassesAMissOn(string version, string expected, int transfers)
    {
        var url = server.Answer("fresh");
        var cache = new MemoryCache();
        cache.Put(url, "v", null, "from the cache");

        var result = game.LoadAndWait(game.AddLoader(), url, version, new Stack(new CacheReadMiddleware(cache), new HttpMiddleware()));

        Assert.Equal(expected, result.Response);
        Assert.Equal(transfers, server.RequestsTo(url).Count);
    }

    [Fact]
    public void AnErrorStatusLeavesNoResponseSoTheNextMiddlewareRuns()
    {
        var url = server.Fail(404);
        var cache = new MemoryCache();
        cache.Put(url, "v", null, "from the cache");
        var loader = game.AddLoader();

        // The cache comes after the transfer, so it is asked only because the 404 left the request
        // without a response.
        var result = game.LoadAndWait(loader, url, "v", new Stack(new HttpMiddleware(), new CacheReadMiddleware(cache)));

        Assert.Equal(["error", "finish"], result.Calls);
        Assert.Equal("HTTP 404 Not Found", result.Error);
        Assert.Equal("from the cache", result.Response);
        // The transfer counts as failed although the load ended with a text from the cache.
        Assert.Equal([false], loader.lastFewRequestsStatus);
    }

    /// <summary>
    /// Ignores what the step yields and runs no frames, so it suits only steps that finish without
    /// the game advancing.
    /// </summary>
    private static void run(IEnumerator step)
    {
        while (step.MoveNext())
        {
        }
    }

    private sealed class Stack(params INetworkMiddleware[] middlewares) : IMiddlewareStack
    {
        public INetworkMiddleware[] GetMiddlewares() => middlewares;
    }
}
