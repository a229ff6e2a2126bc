using System.Globalization;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.Demo;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.Demo;

/// <summary>The demo projects' content and the Web Mercator conversion behind it.</summary>
public sealed class DemoProjectsTests
{
    private static readonly IReadOnlyList<DemoProjects.Project> projects = new DemoProjects(47.3769, 8.5417, (_, _) => 450).Build();

    private static IEnumerable<JsonElement> datasets => projects.SelectMany(p => p.Datasets).Select(d => JsonDocument.Parse(d.Document).RootElement);

    [Fact]
    public void ThePlaceAlwaysGivesTheSameDocuments()
    {
        var again = new DemoProjects(47.3769, 8.5417, (_, _) => 450).Build();
        var elsewhere = new DemoProjects(46.0, 7.0, (_, _) => 450).Build();

        Assert.Equal(documents(projects), documents(again));
        Assert.NotEqual(documents(projects), documents(elsewhere));
    }

    [Fact]
    public void ThreeProjectsOfTwoToFourDatasets()
    {
        Assert.Equal(3, projects.Count);
        Assert.All(projects, p => Assert.InRange(p.Datasets.Count, 2, 4));
        Assert.Equal(projects.Sum(p => p.Datasets.Count), projects.SelectMany(p => p.Datasets).Select(d => d.Id).Distinct().Count());
        Assert.All(datasets, datasetShapeCheck);
    }

    [Fact]
    public void EveryStyleNameTheDataUsesHasAColour()
    {
        var used = datasets
            .SelectMany(d => new[] { "points", "lines", "shapes" }.SelectMany(kind => d.GetProperty(kind).EnumerateArray()))
            .Select(f => f.GetProperty("type").GetString()!)
            .ToHashSet();

        Assert.Equal(used.Order(), DemoProjects.StyleColors.Keys.Order());
    }

    [Fact]
    public void EachDatasetListsTheLevel12CellsOfItsCoordinates()
    {
        foreach (var dataset in datasets)
        {
            var listed = dataset.GetProperty("s2").EnumerateArray().Select(t => t.GetString()!).ToList();
            var coordinates = dataset.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("point"))
                .Concat(dataset.GetProperty("lines").EnumerateArray().SelectMany(l => l.GetProperty("points").EnumerateArray()))
                .Concat(dataset.GetProperty("shapes").EnumerateArray().SelectMany(s => s.GetProperty("points").EnumerateArray()).SelectMany(p => p.EnumerateArray()).SelectMany(r => r.EnumerateArray()));

            var cells = coordinates
                .Select(c => new MapPoint(c[0].GetDouble(), c[1].GetDouble()))
                .Select(p => S2CellId.FromLatLng(S2LatLng.FromDegrees(WebMercator.Latitude(p), WebMercator.Longitude(p))).Parent(12).ToToken())
                .ToHashSet();

            Assert.Equal(cells.Order(StringComparer.Ordinal), listed);
            Assert.All(listed, t => Assert.Equal(12, S2CellId.FromToken(t).Level));
        }
        // Around a kilometre spans more than one cell of about 2 km.
        Assert.Contains(datasets, d => d.GetProperty("s2").GetArrayLength() > 1);
    }

    [Fact]
    public void OneDatasetHoldsTenThousandPoints()
    {
        Assert.Single(datasets, d => d.GetProperty("points").GetArrayLength() == 10_000);
    }

    [Fact]
    public void TheDataMixesPointsLinesOnAndAboveTheTerrainAndPolygonsWithHoles()
    {
        var lines = datasets.SelectMany(d => d.GetProperty("lines").EnumerateArray()).ToList();
        var heights = lines.Select(l => l.GetProperty("points").EnumerateArray().Select(c => c[2].GetDouble()).ToList()).ToList();
        var polygons = datasets.SelectMany(d => d.GetProperty("shapes").EnumerateArray()).SelectMany(s => s.GetProperty("points").EnumerateArray());

        Assert.Contains(heights, h => h.All(v => v == 0));
        Assert.Contains(heights, h => h.All(v => v > 0));
        Assert.Contains(polygons, p => p.GetArrayLength() >= 2);
        Assert.Contains(polygons, p => p.GetArrayLength() >= 3);
    }

    [Fact]
    public void FeaturesCarryNumericAndTextAttributes()
    {
        var values = datasets
            .SelectMany(d => new[] { "points", "lines", "shapes" }.SelectMany(kind => d.GetProperty(kind).EnumerateArray()))
            .SelectMany(f => f.GetProperty("attributes").EnumerateArray())
            .Select(a => a.GetProperty("value").GetString()!)
            .ToList();

        Assert.Contains(values, v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        Assert.Contains(values, v => !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void EverythingLiesWithinAboutAKilometreOfThePlace()
    {
        var centre = WebMercator.FromLatLng(47.3769, 8.5417);
        var (easting, northing) = (centre.X, centre.Y);
        var scale = 1 / Math.Cos(47.3769 * Math.PI / 180);
        var coordinates = datasets.SelectMany(d => d.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("point")));

        Assert.All(coordinates, c =>
        {
            var metres = Math.Sqrt(Math.Pow(c[0].GetDouble() - easting, 2) + Math.Pow(c[1].GetDouble() - northing, 2)) / scale;
            Assert.InRange(metres, 0, 1001);
        });
    }

    [Fact]
    public void PointsStandOnTheGroundTheyAreGiven()
    {
        var onTerrain = new DemoProjects(47.3769, 8.5417, HeightField.At).Build();
        var points = onTerrain.SelectMany(p => p.Datasets)
            .SelectMany(d => JsonDocument.Parse(d.Document).RootElement.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("point").Clone()))
            .ToList();

        Assert.All(points, c => Assert.InRange(c[2].GetDouble() - HeightField.At(new MapPoint(c[0].GetDouble(), c[1].GetDouble())), 0, 5));
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(85.0511287798, 180, 20_037_508.34, 20_037_508.34)]
    [InlineData(-85.0511287798, -180, -20_037_508.34, -20_037_508.34)]
    public void WebMercatorConvertsBothWays(double latitude, double longitude, double easting, double northing)
    {
        var p = WebMercator.FromLatLng(latitude, longitude);

        Assert.Equal(easting, p.X, 0.01);
        Assert.Equal(northing, p.Y, 0.01);
        Assert.Equal(latitude, WebMercator.Latitude(p), 9);
        Assert.Equal(longitude, WebMercator.Longitude(p), 9);
    }

    private static void datasetShapeCheck(JsonElement dataset) => Account.DatasetShape.Check(dataset);

    private static List<string> documents(IReadOnlyList<DemoProjects.Project> built) => built.SelectMany(p => p.Datasets).Select(d => d.Document).ToList();
}
