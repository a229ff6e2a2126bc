/*
 * Compares fetching one fixed HTTP answer through the engine's transfer with fetching it through a
 * plain HttpClient. Setup starts a loopback web server and a game that serve all iterations, and
 * Cleanup takes them down. Both benchmarks end by leaving the answer as text in the same field.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumera.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>A 10 MB answer from 127.0.0.1 read by an engine transfer (bounded, in pooled chunks) and observed from the frame loop, beside the bare <see cref="HttpClient.GetStringAsync(string)"/> of the same answer.</summary>
[MemoryDiagnoser]
public class HttpAnswerBenchmark
{
    private readonly HttpClient bare = new();
    private WebApplication? server;
    private string url = string.Empty;
    private string dataFolder = string.Empty;
    private Game? game;
    private string? received;

    [GlobalSetup]
    public void Setup()
    {
        // The record is 33 characters but 34 bytes, since ü takes two in UTF-8; 299,593 copies
        // make 10,186,162 bytes.
        var answer = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"name\":\"Zürich\",\"height\":408.5},", 10 * 1024 * 1024 / 35)));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        server = builder.Build();
        server.MapGet("/answer", () => Results.Bytes(answer, "application/json"));
        server.Urls.Add("http://127.0.0.1:0");
        server.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the address must be read after the start,
        // when Urls holds the real one.
        url = server.Urls.First() + "/answer";
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareGetString() => received = bare.GetStringAsync(url).GetAwaiter().GetResult();

    [Benchmark]
    public void TransferSeenByTheFrameLoop()
    {
        var transfer = game!.Http.Get(url).Send();
        // The game is stepped on this thread until the transfer reports its end, so the measured
        // time includes those frames.
        while (!transfer.IsDone)
        {
            game.Step();
            Thread.Yield();
        }
        received = transfer.Text;
    }
}
