namespace Lumera.Import.Tests;

public sealed class GeoJsonAndGeoPackageTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    /// <summary>The survey as written by the test, and as GDAL rewrites it in other formats and reference systems.</summary>
    public static TheoryData<string, string, string> Sources => new()
    {
        { "survey.geojson", "", "EPSG:4326" },
        { "survey-lv95.geojson", "EPSG:2056", "EPSG:2056" },
        { "survey-mercator.geojson", "EPSG:3857", "EPSG:3857" },
        { "survey.gpkg", "", "EPSG:4326" },
        { "survey-lv95.gpkg", "EPSG:2056", "EPSG:2056" },
        { "survey-utm.gpkg", "EPSG:32632", "EPSG:32632" },
    };

    [GdalTheory]
    [MemberData(nameof(Sources))]
    public void PositionsMatchGdalsOwnTransformation(string name, string targetSystem, string expectedSystem)
    {
        var path = make(name, targetSystem);

        using var result = DatasetImport.Read(path, new ImportOptions());

        var layer = Assert.Single(result.Layers);
        Assert.Equal(expectedSystem, layer.Source.Name);
        Assert.Equal(11, layer.FeatureCount);
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(path), DatasetDocument.Of(layer));
    }

    [GdalTheory]
    [InlineData("survey.geojson")]
    [InlineData("survey.gpkg")]
    public void FeaturesKeepTheirNamesAttributesAndKind(string name)
    {
        var path = make(name, "");

        using var result = DatasetImport.Read(path, new ImportOptions());

        var document = DatasetDocument.Of(result.Layers[0]);
        Assert.Equal("survey", document.Name);
        Assert.Equal(
            ["Tower", "Well", "Benches", "Benches", "Benches", "Aare path", "Tram lines", "Tram lines", "Bärengraben", "Islands", "Islands"],
            document.Features.Select(f => f.Name));
        var tower = document.Features[0];
        Assert.Equal("1", tower.Id);
        Assert.Equal(ImportedLayer.PointStyle, tower.Type);
        Assert.Equal("tower", tower.Attributes["kind"]);
        Assert.Equal("12", tower.Attributes["floors"]);
        Assert.Equal("-1.5", tower.Attributes["depth_m"]);
        Assert.Equal([ImportedLayer.PointStyle, ImportedLayer.LineStyle, ImportedLayer.ShapeStyle], document.Features.Select(f => f.Type).Distinct());
        // The polygon keeps its hole as a second ring: 5 + 5 positions.
        Assert.Equal(10, document.Features.Single(f => f.Name == "Bärengraben").Positions.Length);
        Assert.Contains(document.Cells, cell => cell.Length > 0);
        Assert.Equal(3, document.Features.Count(f => f.Name == "Benches" && f.Id == "7"));
    }

    [GdalFact]
    public void EveryFeatureTableOfAGeoPackageIsALayerInItsOwnReferenceSystem()
    {
        var survey = fixtures.SurveySource();
        var path = fixtures.PathOf("layers.gpkg");
        Gdal.Run("ogr2ogr", null, "-f", "GPKG", "-nln", "trees", "-t_srs", "EPSG:2056", "-where", "OGR_GEOMETRY IN ('POINT','MULTIPOINT')", path, survey);
        Gdal.Run("ogr2ogr", null, "-f", "GPKG", "-update", "-nln", "parks", "-where", "OGR_GEOMETRY IN ('POLYGON','MULTIPOLYGON')", path, survey);
        // A grid of its own, with its own datum shift: stored as a definition without an EPSG code.
        var grid = fixtures.Write("grid.wkt", """
            PROJCS["Survey grid",GEOGCS["Survey datum",DATUM["Survey datum",SPHEROID["Bessel 1841",6377397.155,299.1528128],TOWGS84[600,70,400,0,0,0,0]],
            PRIMEM["Greenwich",0],UNIT["degree",0.0174532925199433]],PROJECTION["Transverse_Mercator"],PARAMETER["latitude_of_origin",0],
            PARAMETER["central_meridian",7.5],PARAMETER["scale_factor",1],PARAMETER["false_easting",100000],PARAMETER["false_northing",0],UNIT["metre",1]]
            """.ReplaceLineEndings(""));
        Gdal.Run("ogr2ogr", null, "-f", "GPKG", "-update", "-nln", "paths", "-t_srs", grid, "-where", "OGR_GEOMETRY IN ('LINESTRING','MULTILINESTRING')", path, survey);

        using var result = DatasetImport.Read(path, new ImportOptions());

        Assert.Equal(["parks", "paths", "trees"], result.Layers.Select(l => l.Name));
        Assert.Equal(["EPSG:4326", "Survey grid", "EPSG:2056"], result.Layers.Select(l => l.Source.Name));
        foreach (var layer in result.Layers)
        {
            Positions.AssertMatch(fixtures.GdalWebMercatorPartsOfLayer(path, layer.Name), DatasetDocument.Of(layer));
        }
    }

    private string make(string name, string targetSystem)
    {
        var survey = fixtures.Write("source.geojson", Fixtures.Survey);
        if (name == "survey.geojson")
        {
            return fixtures.Write(name, Fixtures.Survey);
        }
        var format = name.EndsWith(".gpkg", StringComparison.Ordinal) ? "GPKG" : "GeoJSON";
        string[] switches = targetSystem.Length > 0 ? ["-t_srs", targetSystem, "-nln", "survey"] : ["-nln", "survey"];
        return fixtures.Convert(survey, name, format, switches);
    }

    public void Dispose() => fixtures.Dispose();
}
