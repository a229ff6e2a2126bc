using System.Diagnostics;
using System.Text;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Http;

public sealed class HttpTransferTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    // Steps frames, yielding to the pool between them, until the transfer is seen done; bounded in time.
    private void stepUntilDone(HttpTransfer transfer)
    {
        var clock = Stopwatch.StartNew();
        while (!transfer.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Frames(1, 0.016);
            Thread.Yield();
        }
        Assert.True(transfer.IsDone, "the transfer never completed");
    }

    [Fact]
    public void AGetCarriesItsHeadersAndCompletesOnlyWhenTheFrameLoopSeesIt()
    {
        LoopbackServer.Received? seen = null;
        using var server = new LoopbackServer(r =>
        {
            seen = r;
            return LoopbackServer.Reply.Ok("grüezi");
        });
        var transfer = test.Game.Http.Get(server.BaseUrl + "/a?b=1");
        transfer.SetRequestHeader("Authorization", "Bearer one");
        transfer.SetRequestHeader("authorization", "Bearer two");
        transfer.SetRequestHeader("X-Extra", "x");
        transfer.Send();
        Assert.False(transfer.IsDone);
        stepUntilDone(transfer);

        Assert.False(transfer.IsError);
        Assert.Null(transfer.Error);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Equal("grüezi", transfer.Text);
        Assert.Equal("/a?b=1", seen!.Path);
        Assert.Equal("Bearer two", seen.Headers["Authorization"]);
        Assert.Equal("x", seen.Headers["X-Extra"]);
    }

    [Fact]
    public async Task AnAwaitedTransferEndsWithoutAFrameAndAFailureStillEndsIt()
    {
        using var server = new LoopbackServer(r => r.Path == "/gone"
            ? new LoopbackServer.Reply(LoopbackServer.ReplyKind.Answer, 503, "Service Unavailable", "later")
            : LoopbackServer.Reply.Ok("grüezi"));
        var frames = test.Game.Time.FrameCount;

        var ok = await test.Game.Http.Get(server.BaseUrl + "/a").SendAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var failed = await test.Game.Http.Get(server.BaseUrl + "/gone").SendAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(frames, test.Game.Time.FrameCount);
        Assert.Equal((true, false, 200L, "grüezi"), (ok.IsDone, ok.IsError, ok.StatusCode, ok.Text));
        Assert.Equal((true, true, 503L, "HTTP 503 Service Unavailable"), (failed.IsDone, failed.IsError, failed.StatusCode, failed.Error));
        await Assert.ThrowsAsync<InvalidOperationException>(() => ok.SendAsync());
    }

    [Fact]
    public void PostAndPutSendTheirRawBodyWithItsContentType()
    {
        var bodies = new List<(string Method, string Type, string Body)>();
        using var server = new LoopbackServer(r =>
        {
            lock (bodies)
            {
                bodies.Add((r.Method, r.Headers["Content-Type"], r.Body));
            }
            return LoopbackServer.Reply.Ok("");
        });
        var json = Encoding.UTF8.GetBytes("{\"name\":\"Jürg\"}");
        var post = test.Game.Http.Post(server.BaseUrl + "/user", json, "application/json").Send();
        stepUntilDone(post);
        var put = test.Game.Http.Put(server.BaseUrl + "/user/1", json, "application/json").Send();
        stepUntilDone(put);
        Assert.Equal("", put.Text);
        Assert.Equal([("POST", "application/json", "{\"name\":\"Jürg\"}"), ("PUT", "application/json", "{\"name\":\"Jürg\"}")], bodies);
    }

    public static TheoryData<LoopbackServer.Reply, string> Failures() => new()
    {
        { new LoopbackServer.Reply(LoopbackServer.ReplyKind.Answer, 404, "Not Found", "no such thing"), "HTTP 404 Not Found" },
        { new LoopbackServer.Reply(LoopbackServer.ReplyKind.Answer, 500, "Internal Server Error", "oops"), "HTTP 500 Internal Server Error" },
        { new LoopbackServer.Reply(LoopbackServer.ReplyKind.Drop), "Network error" },
        { new LoopbackServer.Reply(LoopbackServer.ReplyKind.Hang), "timed out" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndAsErrorsWithADescription(LoopbackServer.Reply reply, string described)
    {
        // Only the hanging server needs a short wait; the answers keep the default, so a busy machine cannot turn them into timeouts.
        if (reply.Kind == LoopbackServer.ReplyKind.Hang)
        {
            test.Game.Http.Timeout = TimeSpan.FromMilliseconds(300);
        }
        using var server = new LoopbackServer(_ => reply);
        var transfer = test.Game.Http.Get(server.BaseUrl + "/x").Send();
        stepUntilDone(transfer);
        Assert.True(transfer.IsError);
        Assert.Contains(described, transfer.Error);
        Assert.Equal(reply.Kind == LoopbackServer.ReplyKind.Answer ? reply.Status : 0, transfer.StatusCode);
    }

    [Fact]
    public void NothingListeningIsANetworkError()
    {
        string url;
        using (var server = new LoopbackServer(_ => LoopbackServer.Reply.Ok("")))
        {
            url = server.BaseUrl;
        }
        var transfer = test.Game.Http.Get(url + "/x").Send();
        stepUntilDone(transfer);
        Assert.True(transfer.IsError);
        Assert.StartsWith("Network error", transfer.Error);
    }
    [Theory]
    [InlineData("ftp://127.0.0.1/x", null)]
    [InlineData("relative/x", null)]
    [InlineData("http://127.0.0.1:1/x", "not a type")]
    [InlineData("http://127.0.0.1:99999/x", null)]
    public void ARequestThatCannotBeMadeEndsAsAnError(string url, string? contentType)
    {
        var transfer = test.Game.Http.Create(url, "POST");
        transfer.Body = [1];
        transfer.ContentType = contentType;
        transfer.Send();
        stepUntilDone(transfer);
        Assert.True(transfer.IsError);
        Assert.Equal(0, transfer.StatusCode);
    }

    [Theory]
    [InlineData("X-Extra", "a\r\nX-Injected: 1")]
    [InlineData("X-Extra", "a\nX-Injected: 1")]
    [InlineData("X-Extra", "a\rb")]
    [InlineData("X-Extra\r\nX-Injected", "1")]
    public void AHeaderWithALineBreakIsRefusedRatherThanSplitIntoTwo(string name, string value)
    {
        var transfer = test.Game.Http.Get("http://127.0.0.1:1/a");
        Assert.Throws<ArgumentException>(() => transfer.SetRequestHeader(name, value));
        Assert.Empty(transfer.RequestHeaders);
    }
}
