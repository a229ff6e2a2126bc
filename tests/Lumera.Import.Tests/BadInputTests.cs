namespace Lumera.Import.Tests;

public sealed class BadInputTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    /// <summary>A file's name, its text, and what the error must name.</summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "cut.geojson", Fixtures.Survey[..(Fixtures.Survey.Length / 2)], ["cut.geojson", "feature 4"] },
        { "empty.geojson", """{"type":"FeatureCollection","features":[]}""", ["empty.geojson", "no features"] },
        {
            "far.geojson",
            """{"type":"FeatureCollection","features":[{"type":"Feature","properties":{},"geometry":{"type":"Point","coordinates":[7,46]}},{"type":"Feature","properties":{},"geometry":{"type":"Point","coordinates":[200,95]}}]}""",
            ["far.geojson", "feature 2", "(200, 95)", "outside the world"]
        },
        {
            "grid.geojson",
            """{"type":"FeatureCollection","crs":{"type":"name","properties":{"name":"urn:ogc:def:crs:EPSG::999999"}},"features":[]}""",
            ["grid.geojson", "EPSG:999999"]
        },
        { "words.geojson", "hello", ["words.geojson", "not valid GeoJSON"] },
        {
            "ring.geojson",
            """{"type":"FeatureCollection","features":[{"type":"Feature","properties":{},"geometry":{"type":"Polygon","coordinates":[[[7,46],[7.1,46],[7,46]]]}}]}""",
            ["ring.geojson (feature 1)", "ring of 3 positions"]
        },
        { "notes.txt", "a shopping list", ["notes.txt", "not a kind of file"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesAreRefusedNamingFileAndPlace(string name, string text, string[] named)
    {
        var path = fixtures.Write(name, text);

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        foreach (var part in named)
        {
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(fixtures.PathOf("gone.gpkg"), new ImportOptions()));

        Assert.Contains("gone.gpkg", error.Message, StringComparison.Ordinal);
    }

    [GdalFact]
    public void ATruncatedGeoPackageIsRefusedNamingTheFile()
    {
        var whole = fixtures.Convert(fixtures.Write("source.geojson", Fixtures.Survey), "whole.gpkg", "GPKG");
        var bytes = File.ReadAllBytes(whole);
        var cut = fixtures.PathOf("cut.gpkg");
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 3)]);

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(cut, new ImportOptions()));

        Assert.Contains("cut.gpkg", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => fixtures.Dispose();
}
