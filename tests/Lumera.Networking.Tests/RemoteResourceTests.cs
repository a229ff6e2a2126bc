using System.Collections;
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

[Collection(NetworkCollection.Name)]
public sealed class RemoteResourceTests(TestServer server) : IDisposable
{
    private readonly NetworkGame game = new();

    public enum Outcome
    {
        Body,
        EmptyBody,
        ErrorStatus,
        Dropped,
    }

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(200, "payload")]
    [InlineData(503, null)]
    public void ConcurrentLoadsOfOneUrlShareOneTransferAndFinishInCallOrder(int status, string? expected)
    {
        var route = server.Hang("payload", status);
        var loader = game.AddLoader();
        var calls = new List<string>();
        loader.Load(route.Url, "v1", data => calls.Add($"first finish {data ?? "null"}"), new NetworkOnlyStack(), _ => calls.Add("first error"));
        loader.Load(route.Url, "v2", data => calls.Add($"second finish {data ?? "null"}"), new NetworkOnlyStack(), _ => calls.Add("second error"));
        loader.Load(route.Url, null, data => calls.Add($"third finish {data ?? "null"}"), null);
        Assert.Single(loader.requests);

        route.Release();
        game.StepUntil(() => calls.Count > 0);

        var text = expected ?? "null";
        string[] expectedCalls = expected is null
            ? ["first error", $"first finish {text}", $"second finish {text}", $"third finish {text}"]
            : [$"first finish {text}", $"second finish {text}", $"third finish {text}"];
        Assert.Equal(expectedCalls, calls);
        Assert.Single(server.RequestsTo(route.Url));
        Assert.Equal([expected is not null], loader.lastFewRequestsStatus);
    }

    [Fact]
    public void ALoadFromInsideOnFinishStartsANewRequest()
    {
        var url = server.Answer("payload");
        var loader = game.AddLoader();
        var second = new LoadOutcome();
        var first = new LoadOutcome();
        loader.Load(url, "v", data =>
        {
            first.Finish(data);
            loader.Load(url, "v", second.Finish, new NetworkOnlyStack());
        }, new NetworkOnlyStack());

        game.StepUntil(() => second.Finished);

        Assert.Equal("payload", first.Response);
        Assert.Equal("payload", second.Response);
        Assert.Equal(2, server.RequestsTo(url).Count);
    }

    public static TheoryData<Outcome, string[], string?, string?> NetworkOnlyOutcomes => new()
    {
        { Outcome.Body, ["finish"], "payload", null },
        { Outcome.EmptyBody, ["finish"], string.Empty, null },
        { Outcome.ErrorStatus, ["error", "finish"], null, "HTTP 503 Service Unavailable" },
        { Outcome.Dropped, ["error", "finish"], null, "Network error: " },
    };

    [Theory]
    [MemberData(nameof(NetworkOnlyOutcomes))]
    public void TheNetworkOnlyStackReportsTheTransfer(Outcome outcome, string[] calls, string? response, string? errorStart)
    {
        var url = outcome switch
        {
            Outcome.Body => server.Answer("payload"),
            Outcome.EmptyBody => server.Answer(string.Empty),
            Outcome.ErrorStatus => server.Fail(503),
            _ => server.Drop(),
        };
        var loader = game.AddLoader();

        var result = game.LoadAndWait(loader, url, "v", new NetworkOnlyStack());

        Assert.Equal(calls, result.Calls);
        Assert.Equal(response, result.Response);
        Assert.Equal([errorStart is null], loader.lastFewRequestsStatus);
        if (errorStart is null)
        {
            Assert.Null(result.Error);
            Assert.DoesNotContain(game.Log, line => line.Kind == LogKind.Error);
        }
        else
        {
            Assert.StartsWith(errorStart, result.Error);
            var line = Assert.Single(game.Log, line => line.Kind == LogKind.Error);
            Assert.Equal($"Error fetching {url}: {result.Error}", line.Message);
        }
    }

    [Fact]
    public void AStackOfNoMiddlewaresFinishesWithNullAndCountsAsASuccess()
    {
        var loader = game.AddLoader();

        var result = game.LoadAndWait(loader, server.Answer("unused"), "v", new FixedStack());

        Assert.Equal(["finish"], result.Calls);
        Assert.Null(result.Response);
        Assert.Equal([true], loader.lastFewRequestsStatus);
    }

    [Fact]
    public void MiddlewaresRunForwardUntilAResponseThenBackInReverse()
    {
        var steps = new List<string>();
        var stack = new FixedStack(
            new RecordingMiddleware("a", steps, null),
            new RecordingMiddleware("b", steps, null),
            new RecordingMiddleware("c", steps, "from c"),
            new RecordingMiddleware("d", steps, "from d"));
        var loader = game.AddLoader();

        var result = game.LoadAndWait(loader, "https://example.invalid/never-fetched", "v", stack);

        Assert.Equal(["get a", "get b", "get c", "put b", "put a"], steps);
        Assert.Equal("from c", result.Response);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("FF", true)]
    [InlineData("FFF", false)]
    [InlineData("FFFS", true)]
    [InlineData("SFFF", false)]
    [InlineData("FSFF", true)]
    public void TheStatusHistoryKeepsTheLastThreeNetworkRequests(string sequence, bool succeeding)
    {
        var ok = server.Answer("fine");
        var failing = server.Fail(500);
        var loader = game.AddLoader();

        foreach (var step in sequence)
        {
            game.LoadAndWait(loader, step == 'S' ? ok : failing, "v", new NetworkOnlyStack());
        }

        Assert.Equal(sequence.TakeLast(3).Select(step => step == 'S'), loader.lastFewRequestsStatus);
        Assert.Equal(succeeding, loader.IsSuccessfullyMakingRequests);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AHistorySizeOfZeroOrLessKeepsNoHistoryAndThrowsNothing(int size)
    {
        var failing = server.Fail(500);
        var loader = game.AddLoader(l => l.lastFewRequestsStatusSize = size);

        game.LoadAndWait(loader, failing, "v", new NetworkOnlyStack());
        game.LoadAndWait(loader, failing, "v", new NetworkOnlyStack());
        game.Game.Step();

        Assert.Empty(loader.lastFewRequestsStatus);
        Assert.DoesNotContain(game.Log, line => line.Kind == LogKind.Exception);
    }

    [Theory]
    [InlineData("Texts/greeting", "hello")]
    [InlineData("HTTP://example.invalid/greeting", "shouted")]
    [InlineData("Texts/missing", null)]
    public void AUrlWithoutAnHttpSchemeIsReadFromTheBuiltInResourcesOnTheNextFrame(string url, string? text)
    {
        if (text is not null)
        {
            game.Game.Resources.RegisterText(url, text);
        }
        var loader = game.AddLoader();
        var result = new LoadOutcome();

        loader.Load(url, "v", result.Finish, new UnusableStack(), result.Fail);
        Assert.False(result.Finished);
        game.Game.Step();

        Assert.Equal(["finish"], result.Calls);
        Assert.Equal(text, result.Response);
        Assert.Empty(loader.lastFewRequestsStatus);
        Assert.DoesNotContain(game.Log, line => line.Kind == LogKind.Error);
    }

    [Fact]
    public void ANetworkLoadWithoutAStackIsRefusedAndLeavesNothingPending()
    {
        var loader = game.AddLoader();

        Assert.Throws<ArgumentNullException>(() => loader.Load("https://example.invalid/x", "v", null, null));

        Assert.False(loader.IsLoading);
    }

    [Fact]
    public void IsLoadingAndTheIndicatorLastUntilTheCleanUpAfterTheLastRequestFinished()
    {
        var indicator = new SceneObject("Spinner");
        var route = server.Hang("payload");
        var loader = game.AddLoader(l => l.loadingIndicator = indicator);
        Assert.False(indicator.ActiveSelf);

        var result = new LoadOutcome();
        loader.Load(route.Url, "v", result.Finish, new NetworkOnlyStack());
        game.Game.Step();
        Assert.True(loader.IsLoading);
        Assert.True(indicator.ActiveSelf);

        route.Release();
        game.StepUntil(() => result.Finished);
        Assert.True(loader.IsLoading);

        game.Game.Step();
        Assert.False(loader.IsLoading);
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndDoesNotStopTheCallersAfterIt()
    {
        var route = server.Hang("payload");
        var loader = game.AddLoader();
        var second = new LoadOutcome();
        loader.Load(route.Url, "v", _ => throw new FormatException("unreadable"), new NetworkOnlyStack());
        loader.Load(route.Url, "v", second.Finish, new NetworkOnlyStack());

        route.Release();
        game.StepUntil(() => second.Finished);

        Assert.Equal("payload", second.Response);
        Assert.Contains(game.Log, line => line.Kind == LogKind.Exception && line.Message.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal([true], loader.lastFewRequestsStatus);
    }

    public enum FailingStep
    {
        Forward,
        Return,
    }

    [Theory]
    [InlineData(FailingStep.Forward, null)]
    [InlineData(FailingStep.Return, "payload")]
    public void AStepThatThrowsEndsTheRequestAsAFailure(FailingStep failing, string? response)
    {
        var url = server.Answer("payload");
        INetworkMiddleware broken = failing == FailingStep.Forward
            ? new CacheReadMiddleware(new BrokenCache())
            : new SetExpirationMiddleware(_ => throw new FormatException("no expiry in this text"));
        var stack = new FixedStack(broken, new HttpMiddleware());
        var loader = game.AddLoader();
        var first = new LoadOutcome();
        var joined = new LoadOutcome();
        loader.Load(url, "v", first.Finish, stack, first.Fail);
        loader.Load(url, "v", joined.Finish, stack);

        game.StepUntil(() => first.Finished);
        game.Game.Step();

        Assert.Equal(["error", "finish"], first.Calls);
        Assert.Equal(response, first.Response);
        // The second load joins the first, or starts afresh when the first already failed within its Load.
        Assert.True(joined.Finished);
        Assert.All(loader.lastFewRequestsStatus, Assert.False);
        Assert.False(loader.IsLoading);
        Assert.Contains(game.Log, line => line.Kind == LogKind.Exception);
    }

    private sealed class BrokenCache : Halcyonworks.Caching.ICache
    {
        public string? Get(string key, string? version) => throw new InvalidOperationException("the cache is broken");

        public void Put(string key, string? version, DateTime? expiration, string data) => throw new InvalidOperationException("the cache is broken");
    }

    private sealed class FixedStack(params INetworkMiddleware[] middlewares) : IMiddlewareStack
    {
        public INetworkMiddleware[] GetMiddlewares() => middlewares;
    }

    private sealed class UnusableStack : IMiddlewareStack
    {
        public INetworkMiddleware[] GetMiddlewares() => throw new InvalidOperationException("A built-in resource needs no stack.");
    }

    /// <summary>Records its steps; answers with its text, if any, one frame after it was asked.</summary>
    private sealed class RecordingMiddleware(string name, List<string> steps, string? answer) : INetworkMiddleware
    {
        public IEnumerator Get(Request request)
        {
            steps.Add($"get {name}");
            yield return null;
            request.response = answer;
        }

        public IEnumerator Put(Request request)
        {
            steps.Add($"put {name}");
            yield return null;
        }
    }
}
