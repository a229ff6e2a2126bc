using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// <see cref="DiskCache"/> with 100 to 10,000 entries of 4 KB: a hit, a put of a new text under the same
/// version, a put of a new version (which flushes the index first), a put with the end of its frame, and the
/// flush at the end of the frame after a put, beside reading and writing the same file bare
/// (and durably, as the cache writes its files); and a new cache of the game (as each new stack makes one),
/// beside parsing the index's JSON bare, which every new cache did before the index was read once per game.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DiskCacheBenchmark
{
    private const string key = "http://127.0.0.1:9/entry/0";

    private string dataFolder = string.Empty;
    private Game? game;
    private DiskCache? cache;
    private string file = string.Empty;
    private string text = string.Empty;
    private int putCount;

    [Params(100, 1_000, 10_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
        var cacheFolder = Path.Combine(dataFolder, "Cache");
        Directory.CreateDirectory(cacheFolder);
        text = new string('x', 4096);

        // Written directly: filling 10,000 entries through Put would store the growing index 10,000 times.
        var index = new Dictionary<string, object?>();
        for (var i = 0; i < Entries; i++)
        {
            var path = Guid.NewGuid().ToString();
            File.WriteAllText(Path.Combine(cacheFolder, path), text, Encoding.UTF8);
            index[$"http://127.0.0.1:9/entry/{i}"] = new { expiration = (DateTime?)null, path, version = "v0" };
        }
        game.Settings.SetString(DiskCache.CacheIndexKey, JsonSerializer.Serialize(index));
        game.Settings.Save();
        cache = new DiskCache();
        using var document = JsonDocument.Parse(game.Settings.GetString(DiskCache.CacheIndexKey));
        file = Path.Combine(cacheFolder, document.RootElement.GetProperty(key).GetProperty("path").GetString()!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public string BareReadAllText() => File.ReadAllText(file, Encoding.UTF8);

    [Benchmark]
    public string? Get() => cache!.Get(key, "v0");

    [Benchmark]
    public void BareWriteAllText() => File.WriteAllText(file, text, Encoding.UTF8);

    /// <summary>What every put writes at the least: the text by temporary file, flush to disk and rename.</summary>
    [Benchmark]
    public void BareDurableWrite() => DurableFile.Write(file, stream => stream.Write(Encoding.UTF8.GetBytes(text)));

    [Benchmark]
    public void PutSameVersion() => cache!.Put(key, "v0", null, text);

    /// <summary>Includes the flush of the index without the entry; the flush at the end of the frame is left out, as for every put.</summary>
    [Benchmark]
    public void PutNewVersion() => cache!.Put(key, (++putCount & 1) == 0 ? "v0" : "v1", null, text);

    /// <summary>A put under the same version and the end of its frame: the index stored once, then the settings written.</summary>
    [Benchmark]
    public void PutThenEndFrame()
    {
        cache!.Put(key, "v0", null, text);
        game!.Step();
    }

    /// <summary>The stored settings written as at the end of a frame after a put, with this many entries in the index.</summary>
    [Benchmark]
    public void FrameFlushAfterPut()
    {
        game!.Settings.SetString("Bench.Touch", (++putCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Step();
    }

    /// <summary>What a new stack, a sign-out or forgetting one unreadable copy costs in the game's disk cache.</summary>
    [Benchmark]
    public DiskCache NewCache() => new(game!);

    [Benchmark]
    public int BareIndexParse()
    {
        using var document = JsonDocument.Parse(game!.Settings.GetString(DiskCache.CacheIndexKey));
        return document.RootElement.GetPropertyCount();
    }
}
