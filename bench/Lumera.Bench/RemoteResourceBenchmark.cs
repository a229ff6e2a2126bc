using System.Text;
using BenchmarkDotNet.Attributes;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>A prefer-cache hit of a 64 KB text through <see cref="RemoteResource"/>, beside reading the same file bare and an empty frame.</summary>
[MemoryDiagnoser]
public class RemoteResourceBenchmark
{
    // Loopback only: a miss would never leave the machine.
    private const string url = "http://127.0.0.1:9/dataset.json";

    private string dataFolder = string.Empty;
    private Game? game;
    private RemoteResource? loader;
    private PreferCacheStack? stack;
    private string file = string.Empty;
    private string? received;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
        loader = new SceneObject("GameManager").AddComponent<RemoteResource>();
        stack = new PreferCacheStack();
        new DiskCache().Put(url, "v1", null, new string('x', 64 * 1024));
        game.Step();
        file = Directory.GetFiles(DiskCache.FolderOf(game)).Single();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    // Both keep the text in a field: returning a large string to the harness costs more than reading it.
    [Benchmark(Baseline = true)]
    public void BareReadAllText() => received = File.ReadAllText(file, Encoding.UTF8);

    /// <summary>A hit completes within the call; the frame after it clears the finished request.</summary>
    [Benchmark]
    public void PreferCacheHitAndFrame()
    {
        loader!.Load(url, "v1", text => received = text, stack!);
        game!.Step();
    }

    [Benchmark]
    public void EmptyFrame() => game!.Step();
}
