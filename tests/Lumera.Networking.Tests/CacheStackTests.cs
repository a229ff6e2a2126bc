/*
 * Checks how the two middleware stacks choose between a disk-cache copy and a transfer, and what
 * they send with a request. A test has the test server set up a URL that answers, fails or drops,
 * may put a copy into the cache, loads through the game's loader, and then compares the callbacks,
 * the response, the requests the server saw and the copy left behind. The server is shared through
 * the collection, while each test case gets its own NetworkGame. Separate DiskCache instances see
 * the same entries, so tests seed and inspect the cache through instances of their own.
 */
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

[Collection(NetworkCollection.Name)]
public sealed class CacheStackTests(TestServer server) : IDisposable
{
    private readonly NetworkGame game = new();

    public enum Stack
    {
        PreferCache,
        PreferNetwork,
    }

    /// <summary>
    /// What the server does with the request: it answers "fresh", replies with status 502, or drops
    /// it.
    /// </summary>
    public enum Network
    {
        Answers,
        ErrorStatus,
        Dropped,
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The request is always for "v1", so a "v0" copy is out of date. With PreferNetwork, a "v1"
    /// copy and a 502, the transfer is made and fails, the copy becomes the response, and the error
    /// is still reported. With a "v0" copy the same failure gives no response, because a copy of
    /// another version is no fallback.
    /// </summary>
    public static TheoryData<Stack, string?, Network, string?, bool, string?, bool> Situations => new()
    {
        // stack, cached version, network, expected response, transfer made, expected copy afterwards, error reported
        { Stack.PreferCache, "v1", Network.Answers, "cached", false, "cached", false },
        { Stack.PreferNetwork, "v1", Network.Answers, "fresh", true, "fresh", false },
        { Stack.PreferCache, null, Network.Answers, "fresh", true, "fresh", false },
        { Stack.PreferNetwork, null, Network.Answers, "fresh", true, "fresh", false },
        { Stack.PreferCache, "v0", Network.Answers, "fresh", true, "fresh", false },
        { Stack.PreferCache, "v1", Network.ErrorStatus, "cached", false, "cached", false },
        { Stack.PreferNetwork, "v1", Network.ErrorStatus, "cached", true, "cached", true },
        { Stack.PreferNetwork, "v1", Network.Dropped, "cached", true, "cached", true },
        { Stack.PreferCache, null, Network.ErrorStatus, null, true, null, true },
        { Stack.PreferNetwork, null, Network.Dropped, null, true, null, true },
        { Stack.PreferNetwork, "v0", Network.ErrorStatus, null, true, null, true },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void BothStacksChooseBetweenTheCopyAndTheNetworkAsDocumented(
        Stack stack, string? cachedVersion, Network network, string? response, bool transferred, string? copyAfter, bool failed)
    {
        var url = network switch
        {
            Network.Answers => server.Answer("fresh"),
            Network.ErrorStatus => server.Fail(502),
            _ => server.Drop(),
        };
        if (cachedVersion is not null)
        {
            // The copy must be there before the load starts, since PreferCache decides on it
            // whether to transfer at all.
            new DiskCache().Put(url, cachedVersion, null, "cached");
        }
        var loader = game.AddLoader();

        var result = game.LoadAndWait(loader, url, "v1", create(stack));

        // The finish call comes in both cases; a failure puts the error call before it, even when
        // a cached copy is then delivered.
        Assert.Equal(failed ? ["error", "finish"] : ["finish"], result.Calls);
        Assert.Equal(response, result.Response);
        // Failed and dropped requests count as well, which tells a fallback after a failed
        // transfer from a copy taken without asking the server.
        Assert.Equal(transferred ? 1 : 0, server.RequestsTo(url).Count);
        // Reading at "v1" gives null for a leftover "v0" copy, so the last row expects null
        // although something was cached.
        Assert.Equal(copyAfter, new DiskCache().Get(url, "v1"));
        // One load leaves one status. A cache hit without a transfer counts as a success, a failed
        // transfer as a failure even if the copy stood in for it.
        Assert.Equal([!failed], loader.lastFewRequestsStatus);
    }

    [Theory]
    [InlineData(Stack.PreferCache)]
    [InlineData(Stack.PreferNetwork)]
    public void ANullVersionAlwaysTransfersAndStoresNothing(Stack stack)
    {
        var url = server.Answer("fresh");
        // This copy is there to be ignored: neither load may return it, and it must still read
        // "cached" at the end, which shows that neither answer was stored over it.
        new DiskCache().Put(url, "v1", null, "cached");
        var loader = game.AddLoader();
        var middlewares = create(stack);

        var first = game.LoadAndWait(loader, url, null, middlewares);
        var second = game.LoadAndWait(loader, url, null, middlewares);

        Assert.Equal(new[] { "fresh", "fresh" }, new[] { first.Response, second.Response });
        Assert.Equal(2, server.RequestsTo(url).Count);
        Assert.Equal("cached", new DiskCache().Get(url, "v1"));
    }

    [Fact]
    public void ANullVersionGetsNoCopyWhenTheTransferFails()
    {
        var url = server.Fail(500);
        // With version "v1" this copy would stand in for the failed transfer; a request without a
        // version has nothing to match it against and gets null.
        new DiskCache().Put(url, "v1", null, "cached");

        var result = game.LoadAndWait(game.AddLoader(), url, null, new PreferNetworkStack());

        Assert.Equal(["error", "finish"], result.Calls);
        Assert.Null(result.Response);
    }

    [Theory]
    [InlineData(Stack.PreferCache)]
    [InlineData(Stack.PreferNetwork)]
    public void EveryRequestCarriesTheTokenHeldWhenItIsSentNoneAfterSignOutAndNoneReachesTheLog(Stack stack)
    {
        var authentication = TokenBearer.SignIn(game.Game, "secret-token");
        var failing = server.Fail(401);
        var answering = server.Answer("fresh");
        var loader = game.AddLoader();
        // One stack serves all three loads while the token changes, so a token remembered from the
        // first load would show up in the later requests.
        var middlewares = create(stack);

        game.LoadAndWait(loader, failing, "v1", middlewares);
        authentication.UserToken = "a-later-token";
        game.LoadAndWait(loader, answering, "v1", middlewares);
        authentication.UserToken = null;
        // The load before stored "v1", which PreferCache would now return without a request; "v2"
        // forces a transfer after sign-out.
        game.LoadAndWait(loader, answering, "v2", middlewares);

        // The failing URL was loaded first, so joining the lists in this order gives the order of
        // sending. A request without the header yields null.
        var sent = server.RequestsTo(failing).Concat(server.RequestsTo(answering)).Select(r => r.Headers.GetValueOrDefault("Authorization"));
        Assert.Equal(["Bearer secret-token", "Bearer a-later-token", null], sent);
        // Shows that the failed request was logged, so the search for the token below has a
        // relevant line to look through.
        Assert.Contains(game.Log, line => line.Message == $"Error fetching {failing}: HTTP 401 Unauthorized");
        // Both token values contain "token", so one search finds either of them.
        Assert.DoesNotContain(game.Log, line => line.Message.Contains("token", StringComparison.OrdinalIgnoreCase));
        // The game is closed before the file is searched, so lines logged while closing are
        // covered too.
        game.Game.Dispose();
        Assert.DoesNotContain("token", File.ReadAllText(Path.Combine(game.DataFolder, "lumera.log")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void WithoutASignedInBearerNoBearerIsSent()
    {
        var url = server.Answer("fresh");

        // The cache holds nothing for this URL, so even PreferCache has to send the request whose
        // headers are checked.
        game.LoadAndWait(game.AddLoader(), url, "v1", new PreferCacheStack());

        Assert.False(Assert.Single(server.RequestsTo(url)).Headers.ContainsKey("Authorization"));
    }

    private static IMiddlewareStack create(Stack stack) => stack == Stack.PreferCache ? new PreferCacheStack() : new PreferNetworkStack();
}
