using System.Text;

namespace Lumera.Import.Tests;

public sealed class CsvTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    [GdalFact]
    public void CsvWrittenByGdalWithXyzColumnsMatchesGdalsPositions()
    {
        var csv = fixtures.Convert(fixtures.SurveySource(), "survey.csv", "CSV", "-lco", "GEOMETRY=AS_XYZ", "-where", "OGR_GEOMETRY = 'POINT'");

        using var result = DatasetImport.Read(csv, new ImportOptions());

        var document = DatasetDocument.Of(Assert.Single(result.Layers));
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(fixtures.SurveySource(), "-where", "OGR_GEOMETRY = 'POINT'"), document);
        Assert.Equal("tower", document.Features[0].Attributes["kind"]);
        Assert.False(document.Features[0].Attributes.ContainsKey("X"));
    }

    [GdalFact]
    public void CsvInTheSwissGridWithTheStatedCodeMatchesGdalsPositions()
    {
        var csv = fixtures.Convert(fixtures.SurveySource(), "survey.csv", "CSV", "-lco", "GEOMETRY=AS_XYZ", "-t_srs", "EPSG:2056", "-where", "OGR_GEOMETRY = 'POINT'");

        using var result = DatasetImport.Read(csv, new ImportOptions { CsvEpsg = 2056 });

        Assert.Equal("EPSG:2056", result.Layers[0].Source.Name);
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(fixtures.SurveySource(), "-where", "OGR_GEOMETRY = 'POINT'"), DatasetDocument.Of(result.Layers[0]));
    }

    [GdalFact]
    public void CsvWithAWktColumnCarriesLinesAndPolygons()
    {
        var csv = fixtures.Convert(fixtures.SurveySource(), "survey.csv", "CSV", "-lco", "GEOMETRY=AS_WKT");

        using var result = DatasetImport.Read(csv, new ImportOptions());

        Positions.AssertMatch(fixtures.GdalWebMercatorParts(fixtures.SurveySource()), DatasetDocument.Of(result.Layers[0]));
    }

    /// <summary>Headers and separators people write, and the position and attributes the one row must give.</summary>
    public static TheoryData<string, string, double, double> Layouts => new()
    {
        { "places.csv", "Name,Latitude,Longitude\nBern,46.948,7.4474\n", 7.4474, 46.948 },
        { "places.csv", "name;LAT;lng;note\nBern;46,948;7,4474;\"a; b\"\n", 7.4474, 46.948 },
        { "places.tsv", "name\tlon\tlat\nBern\t7.4474\t46.948\n", 7.4474, 46.948 },
        { "places.csv", "\uFEFFy,x,name\n46.948,7.4474,Bern\n", 7.4474, 46.948 },
        { "places.csv", "long,lat,name\n7.4474,46.948,Bern\n,,nowhere\n", 7.4474, 46.948 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void CoordinateColumnsAreFoundByTheirUsualNames(string name, string text, double longitude, double latitude)
    {
        var path = fixtures.Write(name, text);

        using var result = DatasetImport.Read(path, new ImportOptions());

        var feature = Assert.Single(DatasetDocument.Of(result.Layers[0]).Features);
        var expected = ReferenceSystem.Wgs84.To(ReferenceSystem.WebMercator).Apply(longitude, latitude);
        Assert.Equal(expected.X, feature.Positions[0][0], 0.01);
        Assert.Equal(expected.Y, feature.Positions[0][1], 0.01);
        Assert.Equal("Bern", feature.Name);
        // The coordinate columns are the position, not attributes.
        Assert.All(feature.Attributes.Keys, key => Assert.DoesNotContain(key.ToLowerInvariant(), (string[])["lat", "latitude", "lon", "lng", "long", "x", "y"]));
    }

    /// <summary>CSV that must be refused, and what the error must name.</summary>
    public static TheoryData<string, byte[], string[]> BadFiles => new()
    {
        { "plain.csv", Encoding.UTF8.GetBytes("name,colour\nBern,red\n"), ["plain.csv", "no coordinate columns", "lat"] },
        { "typo.csv", Encoding.UTF8.GetBytes("lat,lon\n46.9,7.4\n46.9,7.4\n4x.9,7.4\n"), ["typo.csv (line 4)", "\"4x.9\"", "lat"] },
        { "latin.csv", [.. Encoding.UTF8.GetBytes("lat,lon,name\n46.9,7.4,"), 0x42, 0xE4, 0x72, (byte)'\n'], ["latin.csv", "not valid UTF-8"] },
        { "ring.csv", Encoding.UTF8.GetBytes("wkt,name\n\"POINT (7 46)\",a\n\"POLYGON ((0 0,1 1,0 0))\",b\n"), ["ring.csv (line 3)", "ring of 3 positions"] },
        { "pole.csv", Encoding.UTF8.GetBytes("lat,lon\n46.9,7.4\n146.9,7.4\n"), ["pole.csv (line 3)", "outside the world"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadCsvIsRefusedNamingFileAndLine(string name, byte[] bytes, string[] named)
    {
        var path = fixtures.PathOf(name);
        File.WriteAllBytes(path, bytes);

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        Assert.All(named, part => Assert.Contains(part, error.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void AStatedCodeThatIsNotKnownIsRefusedByName()
    {
        var path = fixtures.Write("grid.csv", "x,y\n1,2\n");

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions { CsvEpsg = 4242 }));

        Assert.Contains("grid.csv", error.Message, StringComparison.Ordinal);
        Assert.Contains("EPSG:4242", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => fixtures.Dispose();
}
