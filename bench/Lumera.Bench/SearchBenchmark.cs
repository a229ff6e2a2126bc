using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// One keystroke of the feature search over 100,000 built points (ten datasets of 10,000, a name and two attribute values
/// each): refreshing the index of unchanged datasets and finding the 20 nearest matches, a broad query and a narrow one, beside
/// the bare scan of the same lowered texts for the query.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SearchBenchmark
{
    private const int datasets = 10, pointsEach = 10_000;

    private readonly List<(Transform Container, string Dataset)> containers = [];
    private readonly SearchIndex index = new();
    private string dataFolder = string.Empty;
    private Game? game;
    private string[] texts = [];

    [Params("sample 12", "night")]
    public string Query { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
        var random = new Random(5);
        string[] periods = ["day", "evening", "night"];
        var all = new List<string>();
        for (var d = 0; d < datasets; d++)
        {
            var container = new SceneObject($"Dataset - {d}").Transform;
            for (var i = 0; i < pointsEach; i++)
            {
                var o = new SceneObject($"Sample {i}", container);
                o.Transform.Position = new Vector3(random.NextSingle() * 6000 - 3000, 0, random.NextSingle() * 6000 - 3000);
                var level = (35 + random.NextDouble() * 45).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
                var period = periods[random.Next(periods.Length)];
                var record = Dataset.FromJson($$"""{"points": [{"name": "Sample {{i}}", "point": [0, 0, 0], "attributes": [{"key": "level_db", "value": "{{level}}"}, {"key": "period", "value": "{{period}}"}]}]}""").points[0];
                o.AddComponent<FeatureHandle>(h => h.Feature = record);
                all.Add($"sample {i}\u001f{level}\u001f{period}");
            }
            containers.Add((container, $"Survey {d}"));
        }
        texts = [.. all];
        index.Refresh(containers);
        game.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public int RefreshAndFind()
    {
        index.Refresh(containers);
        return index.Find(Query, Vector3.Zero, 20).Count;
    }

    [Benchmark(Baseline = true)]
    public int BareScan()
    {
        var hits = 0;
        foreach (var text in texts)
        {
            hits += text.Contains(Query, StringComparison.Ordinal) ? 1 : 0;
        }
        return hits;
    }
}
