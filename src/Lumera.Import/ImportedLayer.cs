using System.Text.Json;

namespace Lumera.Import;

/// <summary>One layer of an imported file, ready to be written as a dataset in Web Mercator.</summary>
public sealed class ImportedLayer : IDisposable
{
    /// <summary>The style names of the layer's features, one per geometry kind.</summary>
    public const string PointStyle = "imported-point";
    public const string LineStyle = "imported-line";
    public const string ShapeStyle = "imported-shape";

    private readonly FeatureArray points;
    private readonly FeatureArray lines;
    private readonly FeatureArray shapes;
    private readonly IReadOnlyList<string> cells;

    internal ImportedLayer(string name, ReferenceSystem source, FeatureArray points, FeatureArray lines, FeatureArray shapes, IReadOnlyList<string> cells)
    {
        Name = name;
        Source = source;
        this.points = points;
        this.lines = lines;
        this.shapes = shapes;
        this.cells = cells;
    }

    /// <summary>The layer's or table's name.</summary>
    public string Name { get; }

    /// <summary>The file's own reference system.</summary>
    public ReferenceSystem Source { get; }

    /// <summary>Points, lines and polygons: a multi-geometry counts once per part.</summary>
    public int FeatureCount => points.Count + lines.Count + shapes.Count;

    public int PointCount => points.Count;

    public int LineCount => lines.Count;

    public int ShapeCount => shapes.Count;

    /// <summary>A style per geometry kind, so that the dataset shows without a stylesheet of its own.</summary>
    public string StylesheetJson =>
        JsonSerializer.Serialize(new Dictionary<string, Dictionary<string, string>>
        {
            [PointStyle] = new() { ["color"] = "#ff9800" },
            [LineStyle] = new() { ["color"] = "#29b6f6" },
            [ShapeStyle] = new() { ["color"] = "#9ccc65" },
            ["default"] = new() { ["color"] = "#ffffff" },
        });

    /// <summary>Writes the dataset document: its name, the level-12 cells it covers, and its points, lines and shapes.</summary>
    public void WriteDatasetJson(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using (var head = new Utf8JsonWriter(output))
        {
            head.WriteStartObject();
            head.WriteString("name", Name);
            head.WriteStartArray("s2");
            foreach (var cell in cells)
            {
                head.WriteStringValue(cell);
            }
            head.WriteEndArray();
            head.Flush();
        }
        writeArray(output, ",\"points\":["u8, points);
        writeArray(output, ",\"lines\":["u8, lines);
        writeArray(output, ",\"shapes\":["u8, shapes);
        output.Write("}"u8);
    }

    public void Dispose()
    {
        points.Dispose();
        lines.Dispose();
        shapes.Dispose();
    }

    private static void writeArray(Stream output, ReadOnlySpan<byte> opening, FeatureArray features)
    {
        output.Write(opening);
        features.CopyTo(output);
        output.Write("]"u8);
    }
}
