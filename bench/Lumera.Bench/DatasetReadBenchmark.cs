using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Lumera.Data;

namespace Lumera.Bench;

/// <summary>Reading a 10 MB dataset of 50,000 features into records, beside a bare parse of the same bytes.</summary>
/// <remarks>
/// The bare parse keeps no objects (its buffers are pooled); the stock serializer into the same
/// records shows what building them costs by other means. Reads back to back under the reader's
/// collection pause grow the heap into memory the system has not handed out yet: a third of a read's
/// time is then the first touch of its 21 MB of records.
/// </remarks>
[MemoryDiagnoser]
public class DatasetReadBenchmark
{
    private const int featureCount = 50_000;

    private static readonly JsonSerializerOptions serializerOptions = new() { IncludeFields = true };

    private byte[] utf8 = [];
    private string text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        text = Generate(featureCount);
        utf8 = Encoding.UTF8.GetBytes(text);
        Console.WriteLine($"// dataset: {featureCount} features, {utf8.Length / 1e6:F1} MB");
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(utf8);
        return document.RootElement.GetPropertyCount();
    }

    /// <summary>The bare parse of the same document as text, which is how the app reads a download or a cached copy.</summary>
    [Benchmark]
    public int JsonDocumentParseText()
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int SerializerIntoRecords() => JsonSerializer.Deserialize<Dataset>(utf8, serializerOptions)!.points.Length;

    [Benchmark]
    public int DatasetFromUtf8() => Dataset.FromJson(utf8).points.Length;

    [Benchmark]
    public int DatasetFromText() => Dataset.FromJson(text).points.Length;

    /// <summary>A dataset of points, lines and shapes with attributes, the same for every run.</summary>
    public static string Generate(int features)
    {
        var random = new Random(20261223);
        var json = new StringBuilder(features * 220);
        var points = new List<string>();
        var lines = new List<string>();
        var shapes = new List<string>();
        for (var i = 0; i < features; i++)
        {
            var kind = random.Next(10);
            var head = $"\"id\":\"f{i}\",\"name\":\"Feature {i}\",\"type\":\"{(kind % 3 == 0 ? "tree" : "lamp")}\",\"attributes\":"
                + $"[{{\"key\":\"height\",\"value\":\"{random.NextDouble() * 40:F2}\"}},{{\"key\":\"year\",\"value\":\"{1900 + random.Next(125)}\"}}]";
            if (kind < 6)
            {
                points.Add($"{{{head},\"point\":{coordinate(random)}}}");
            }
            else if (kind < 9)
            {
                lines.Add($"{{{head},\"points\":[{string.Join(',', Enumerable.Range(0, 4).Select(_ => coordinate(random)))}]}}");
            }
            else
            {
                var ring = string.Join(',', Enumerable.Range(0, 5).Select(_ => coordinate(random)));
                shapes.Add($"{{{head},\"points\":[[[{ring}]]]}}");
            }
        }
        json.Append("{\"id\":\"bench\",\"name\":\"Benchmark\",\"s2\":[\"47900c\",\"479a74\"],");
        json.Append("\"points\":[").AppendJoin(',', points).Append("],");
        json.Append("\"lines\":[").AppendJoin(',', lines).Append("],");
        json.Append("\"shapes\":[").AppendJoin(',', shapes).Append("]}");
        return json.ToString();
    }

    private static string coordinate(Random random) => string.Create(
        CultureInfo.InvariantCulture,
        $"[{949000 + (random.NextDouble() * 2000):F2},{6002000 + (random.NextDouble() * 2000):F2},{400 + (random.NextDouble() * 50):F1}]");
}
