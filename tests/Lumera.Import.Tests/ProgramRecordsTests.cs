/*
 * Imports the survey as GeoJSON, writes the layer's dataset JSON to memory and parses it with the
 * Lumera.Data classes, so that a mismatch between what the import writes and what the program
 * reads shows up here. One test checks the parsed content together with the stylesheet, the other
 * that writing can be repeated.
 */
using Lumera.Data;

namespace Lumera.Import.Tests;

/// <summary>What the import writes, read back by the program's own dataset and stylesheet records.</summary>
public sealed class ProgramRecordsTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    [Fact]
    public void TheDatasetAndItsStylesheetReadIntoTheProgramsRecords()
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);
        using var result = DatasetImport.Read(path, new ImportOptions());
        var layer = result.Layers[0];
        using var buffer = new MemoryStream();
        layer.WriteDatasetJson(buffer);

        // ToArray returns everything written, wherever the stream's position stands, so no rewind
        // is needed.
        var dataset = Dataset.FromJson(buffer.ToArray());
        // The collection is parsed from an object keyed by dataset name, so the layer's stylesheet
        // is wrapped under "dataset". With $$, single braces are literal and double ones insert a
        // value.
        var styles = StylesheetCollection.FromJson($$"""{"dataset":{{layer.StylesheetJson}}}""")["dataset"];

        Assert.Equal("survey", dataset.name);
        Assert.Equal((5, 3, 3), (dataset.points.Length, dataset.lines.Length, dataset.shapes.Length));
        Assert.NotEmpty(dataset.s2);
        var tower = dataset.points[0];
        Assert.Equal("Tower", tower.name);
        Assert.Equal(12f, tower.AttributeValueAsFloat("floors"));
        Assert.Equal(560.25f, tower.Coordinate.Y);
        Assert.Equal(2, dataset.shapes.Single(s => s.name == "Bärengraben").points[0].Length);
        // The order of the keys is checked too, not just their presence.
        Assert.Equal(["name", "kind", "floors", "depth_m"], dataset.AttributeKeys);
        Assert.NotEqual(styles["default"].color, styles[tower.type!].color);
        // Each line's own type must resolve to a style with the colour of the common line style.
        Assert.All(dataset.lines, line => Assert.Equal(styles[ImportedLayer.LineStyle].color, styles[line.type!].color));
    }

    [Fact]
    public void WritingTwiceGivesTheSameDataset()
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);
        using var result = DatasetImport.Read(path, new ImportOptions());
        using var first = new MemoryStream();
        using var second = new MemoryStream();

        result.Layers[0].WriteDatasetJson(first);
        result.Layers[0].WriteDatasetJson(second);

        // Byte equality shows that writing leaves the layer unchanged and its output in a stable
        // order.
        Assert.Equal(first.ToArray(), second.ToArray());
        var dataset = Dataset.FromJson(second.ToArray());
        // 5 points, 3 lines and 3 shapes make 11, so the second output is complete as well.
        Assert.Equal(11, dataset.points.Length + dataset.lines.Length + dataset.shapes.Length);
    }

    public void Dispose() => fixtures.Dispose();
}
