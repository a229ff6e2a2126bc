using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Xunit.Abstractions;

namespace Lumera.Engine.Tests.Http;

/// <summary>Answers no real service gives: far too large, endless, or small on the wire and huge once unpacked.</summary>
[Collection(nameof(MemoryMeasuredCollection))]
public sealed class HostileAnswerTests : IDisposable
{
    private const int transferCount = 10;
    private const int limit = 8 * 1024 * 1024;

    // Each transfer holds at most the limit in bytes and never makes its text: ten of them at once, with room for the rest of the test.
    private const long heapBound = 3L * transferCount * limit;

    // 256 MB of zeros, about 250 KB on the wire.
    private static readonly Lazy<byte[]> gzipBomb = new(() =>
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < 256; i++)
            {
                gzip.Write(zeros);
            }
        }
        return packed.ToArray();
    });

    private readonly TestGame test = new();
    private readonly ITestOutputHelper output;

    public HostileAnswerTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => test.Dispose();

    public static TheoryData<string> Answers() => ["100 MB", "endless", "gzip bomb"];

    [Theory]
    [MemberData(nameof(Answers))]
    public void HostileAnswersAllEndAsFailuresAtTheLimitWithTheHeapBounded(string answer)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Raw(writer(answer)));
        test.Game.Http.MaxAnswerBytes = limit;
        var logged = new List<string>();
        test.Game.Log.MessageLogged += (message, _, _) => logged.Add(message);
        var start = GC.GetTotalMemory(forceFullCollection: true);

        var transfers = Enumerable.Range(0, transferCount).Select(i => test.Game.Http.Get($"{server.BaseUrl}/layer/{i}?token=s3cret").Send()).ToArray();
        long peak = 0;
        var clock = Stopwatch.StartNew();
        while (transfers.Any(t => !t.IsDone) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            test.Frames(1, 0.016);
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - start);
        }
        output.WriteLine($"{transferCount} x {answer}: live heap at most {peak / 1e6:F0} MB above the start, {clock.Elapsed.TotalSeconds:F1} s");

        Assert.All(transfers, t =>
        {
            Assert.True(t.IsDone, "the transfer never completed");
            Assert.True(t.IsError);
            Assert.Contains("8,388,608 bytes", t.Error);
            Assert.Equal(string.Empty, t.Text);
        });
        Assert.InRange(peak, long.MinValue, heapBound);
        var named = Assert.Single(logged, m => m.Contains($"{server.BaseUrl}/layer/3?", StringComparison.Ordinal));
        Assert.Contains("8,388,608 bytes", named);
        Assert.DoesNotContain(logged, m => m.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAnswerWithinTheLimitIsTakenWholeAlsoWhenItIsPacked()
    {
        // 17 bytes a time, so that some "ü" falls across the border of two chunks read.
        var text = string.Concat(Enumerable.Repeat("Grüezi mitenand ", 50_000));
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Raw((stream, cancel) =>
            write(stream, "Content-Encoding: gzip\r\nContent-Length: " + packed.Length, packed.ToArray(), cancel)));
        test.Game.Http.MaxAnswerBytes = Encoding.UTF8.GetByteCount(text);

        var transfer = test.Game.Http.Get(server.BaseUrl + "/big").Send();
        var clock = Stopwatch.StartNew();
        while (!transfer.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Frames(1, 0.016);
            Thread.Yield();
        }
        Assert.Null(transfer.Error);
        Assert.Equal(text, transfer.Text);
    }

    private static Func<Stream, CancellationToken, Task> writer(string answer) => answer switch
    {
        "100 MB" => (stream, cancel) => writeRepeated(stream, "Content-Length: " + (100L * 1024 * 1024).ToString(CultureInfo.InvariantCulture), 100, cancel),
        "endless" => (stream, cancel) => writeRepeated(stream, "", int.MaxValue, cancel),
        _ => (stream, cancel) => write(stream, "Content-Encoding: gzip\r\nContent-Length: " + gzipBomb.Value.Length.ToString(CultureInfo.InvariantCulture), gzipBomb.Value, cancel),
    };

    private static async Task writeRepeated(Stream stream, string headers, int megabytes, CancellationToken cancel)
    {
        await writeHead(stream, headers, cancel);
        var megabyte = Encoding.ASCII.GetBytes(new string('x', 1024 * 1024));
        for (var i = 0; i < megabytes; i++)
        {
            await stream.WriteAsync(megabyte, cancel);
        }
    }

    private static async Task write(Stream stream, string headers, byte[] body, CancellationToken cancel)
    {
        await writeHead(stream, headers, cancel);
        await stream.WriteAsync(body, cancel);
    }

    private static Task writeHead(Stream stream, string headers, CancellationToken cancel)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n" + (headers.Length > 0 ? headers + "\r\n" : "") + "\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).AsTask();
    }
}
