using System.Text.Json;

namespace Lumera.Import.Tests;

/// <summary>An imported layer's dataset JSON as the tests read it back.</summary>
public sealed record DatasetDocument(string Name, string[] Cells, IReadOnlyList<DatasetFeature> Features)
{
    public static DatasetDocument Of(ImportedLayer layer)
    {
        using var buffer = new MemoryStream();
        layer.WriteDatasetJson(buffer);
        using var document = JsonDocument.Parse(buffer.ToArray());
        var root = document.RootElement;
        var features = new List<DatasetFeature>();
        foreach (var (member, kind) in new[] { ("points", "point"), ("lines", "line"), ("shapes", "shape") })
        {
            foreach (var feature in root.GetProperty(member).EnumerateArray())
            {
                var positions = kind switch
                {
                    "point" => [coordinate(feature.GetProperty("point"))],
                    "line" => feature.GetProperty("points").EnumerateArray().Select(coordinate).ToArray(),
                    _ => feature.GetProperty("points").EnumerateArray().SelectMany(p => p.EnumerateArray()).SelectMany(r => r.EnumerateArray()).Select(coordinate).ToArray(),
                };
                features.Add(new DatasetFeature(
                    kind,
                    feature.GetProperty("id").GetString()!,
                    feature.TryGetProperty("name", out var name) ? name.GetString() : null,
                    feature.GetProperty("type").GetString()!,
                    feature.GetProperty("attributes").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("value").GetString()!),
                    positions));
            }
        }
        return new DatasetDocument(root.GetProperty("name").GetString()!, root.GetProperty("s2").EnumerateArray().Select(c => c.GetString()!).ToArray(), features);
    }

    private static double[] coordinate(JsonElement c) => c.EnumerateArray().Select(n => n.GetDouble()).ToArray();
}

/// <summary>One dataset feature: its kind (point, line, shape), id, name, style, attributes and [e, n, h] positions.</summary>
public sealed record DatasetFeature(string Kind, string Id, string? Name, string Type, IReadOnlyDictionary<string, string> Attributes, double[][] Positions);
