/*
 * Compares what two instances serve for one imported region with the raster's ground, the source
 * features and the generated world. Tests take the region's cell tokens from cells, fetch a layer
 * as text through the fixture, pass it to DatasetDocument.Check and compare the parsed result.
 * Heights are checked by assertOnGround, which has GDAL convert positions to the Swiss grid and
 * compares with the height function there. The import in the fixture is shared and only read; the
 * XML test imports into a database of its own. Without the command-line tools the fixture starts
 * no services, hence the ToolFact and ToolTheory attributes.
 */
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.NearMe;
using Lumera.Services.Regions;
using Lumera.Services.Tests.NearMe;

namespace Lumera.Services.Tests.Regions;

public sealed class ImportedRegionTests(ImportedRegionFixture region) : IClassFixture<ImportedRegionFixture>
{
    /// <summary>
    /// Arrives as the body of a successful answer, so a missing layer is recognised by this text
    /// and not by its status.
    /// </summary>
    private const string notFound = "leveldb: not found";

    /// <summary>A cell well away from the test region, where the generated world stays.</summary>
    private static readonly string elsewhere = NearMeCells.TokenAt(47.2, 8.3);

    /// <summary>
    /// Must name the raster the fixture imports, or the tokens would not be the region's. Lazy, so
    /// that the raster is read when a test first needs it and not when the class is loaded.
    /// </summary>
    private static readonly Lazy<string[]> cells = new(() =>
        [.. RegionCells.Cover(new ElevationMosaic([GeoTiffReader.Read(RegionFiles.Shared.Raster("lv95-float32-strips"))])).Cells.Select(c => c.Cell.Token)]);

    [ToolFact]
    public void TheSummaryCountsTheFeaturesInTheCellsPerKind()
    {
        Assert.Equal(cells.Value.Length, region.Summary.Cells);
        // Also guards the loops over cells in the other tests, which would pass without checking
        // anything if there were none.
        Assert.InRange(region.Summary.Cells, 4, 30);
        // The unnamed café, the proposed road and the relation are none of the kinds; the lane far away lies outside.
        Assert.Equal(new Dictionary<string, int> { ["poi"] = 3, ["roads"] = 2, ["trails"] = 1, ["rivers"] = 1 }, region.Summary.Features);
        Assert.Equal(1, region.Summary.LeftOutside);
    }

    [ToolFact]
    public async Task TerrainOfAnImportedCellIsTheGeneratedShapeWithTheRastersHeights()
    {
        foreach (var token in cells.Value)
        {
            var imported = DatasetDocument.Check(await region.LayerAsync(token, "dem"));
            var mesh = imported.GetProperty("shapes")[0];
            // Written to JSON and read back, so the expected numbers went through the same
            // rounding as the served ones.
            var generated = NearMeJson.Read<NearMeDataset>(NearMeJson.Write(DemoTerrain.Generate(NearMeCells.Cell(S2CellId.FromToken(token))))).Shapes[0];
            var vertices = mesh.GetProperty("vertices").EnumerateArray().Select(v => v.EnumerateArray().Select(x => x.GetDouble()).ToArray()).ToArray();
            // Compares x and y only; the heights come from the raster and are checked on their own
            // below.
            Assert.Equal(generated.Vertices!.Select(v => (v[0], v[1])), vertices.Select(v => (v[0], v[1])));
            Assert.Equal(generated.Indices, mesh.GetProperty("indices").EnumerateArray().Select(i => i.GetInt32()));
            assertOnGround(vertices, lift: 0);
        }
    }

    [ToolFact]
    public async Task RoadsAreCutAtCellEdgesAndLaidOntoTheTerrain()
    {
        var pieces = new List<(string Token, double[][] Points)>();
        foreach (var token in cells.Value)
        {
            var text = await region.LayerAsync(token, "roads");
            if (text == notFound)
            {
                // The road does not cross every cell of the region, so a cell without roads is no
                // failure.
                continue;
            }

            var roads = DatasetDocument.Check(text);
            Assert.All(roads.GetProperty("lines").EnumerateArray(), line => Assert.Equal("primary", line.GetProperty("type").GetString()));
            foreach (var line in roads.GetProperty("lines").EnumerateArray().Where(l => l.GetProperty("name").GetString() == "Seestrasse"))
            {
                // Compared as a list, so the order of the tags counts too.
                Assert.Equal([("highway", "primary"), ("name", "Seestrasse"), ("maxspeed", "50")], attributes(line));
                var points = line.GetProperty("points").EnumerateArray().Select(v => v.EnumerateArray().Select(x => x.GetDouble()).ToArray()).ToArray();
                // Every segment lies in the cell whose layer holds it.
                Assert.All(points.Zip(points.Skip(1)), s => Assert.Equal(token, cellAt((s.First[0] + s.Second[0]) / 2, (s.First[1] + s.Second[1]) / 2)));
                // Roads are drawn 1 m above the terrain, and that lift is taken off before
                // comparing.
                assertOnGround(points, lift: 1);
                pieces.Add((token, points));
            }
        }

        Assert.True(pieces.Count >= 3, $"the road crosses several cells, but only {pieces.Count} pieces came");
        // Where a piece ends inside the region, the next cell's piece starts (within the centimetres of the answer).
        var ends = pieces.SelectMany(p => new[] { p.Points[0], p.Points[^1] }).ToList();
        // An end counts itself, so a joint between two pieces gives 2 and a free end gives 1. With
        // 3 pieces there are 6 ends: 4 are joined, and the 2 outer ends of the road are not.
        var joined = ends.Count(e => ends.Count(o => Math.Abs(o[0] - e[0]) < 0.02 && Math.Abs(o[1] - e[1]) < 0.02) == 2);
        Assert.Equal(ends.Count - 2, joined);
    }

    [ToolFact]
    public async Task NamedPlacesBecomePointsWithTheirTags()
    {
        var points = new List<JsonElement>();
        foreach (var token in cells.Value)
        {
            // The "is var" pattern always matches; it just names the awaited text for the second
            // condition.
            if (await region.LayerAsync(token, "poi") is var text && text != notFound)
            {
                points.AddRange(DatasetDocument.Check(text).GetProperty("points").EnumerateArray());
            }
        }

        // Sorted because the order follows the cells. The exact list also shows that no place is
        // served by two cells.
        Assert.Equal(["cafe", "peak", "school"], points.Select(p => p.GetProperty("type").GetString()).Order());
        var cafe = points.Single(p => p.GetProperty("type").GetString() == "cafe");
        Assert.Equal("Café Lindenhof", cafe.GetProperty("name").GetString());
        Assert.Equal([("amenity", "cafe"), ("name", "Café Lindenhof"), ("opening_hours", "Mo-Fr 07:00-18:00")], attributes(cafe));
        // A building that is a place stands at the middle of its outline.
        var school = points.Single(p => p.GetProperty("type").GetString() == "school").GetProperty("point");
        var middle = WebMercator.FromLatLng(47.3803, 8.5505);
        Assert.InRange(school[0].GetDouble(), middle.X - 0.5, middle.X + 0.5);
        Assert.InRange(school[1].GetDouble(), middle.Y - 0.5, middle.Y + 0.5);
        assertOnGround([.. points.Select(p => p.GetProperty("point").EnumerateArray().Select(x => x.GetDouble()).ToArray())], lift: 0);
    }

    /// <summary>Which answer each instance gives: the import inside the region, the generated world or nothing outside it.</summary>
    [ToolTheory]
    [InlineData("inside", "dem", true, "imported")]
    [InlineData("inside", "dem", false, "imported")]
    [InlineData("inside", "current", false, "data")]
    [InlineData("inside without trails", "trails", true, notFound)]
    [InlineData("elsewhere", "dem", true, "data")]
    [InlineData("elsewhere", "roads", true, "data")]
    [InlineData("elsewhere", "dem", false, notFound)]
    [InlineData("elsewhere", "roads", false, notFound)]
    [InlineData("elsewhere", "current", false, notFound)]
    public async Task EachCellIsAnsweredFromTheImportTheGeneratedWorldOrNotAtAll(string where, string kind, bool generated, string expected)
    {
        // The trails case needs a cell of the region that has none. It expects "not found" even
        // with the generated world on, so an imported cell is not topped up with generated layers.
        var token = where switch
        {
            "inside" => cells.Value[0],
            "inside without trails" => await firstAsync(async t => await region.LayerAsync(t, "trails") == notFound),
            _ => elsewhere,
        };

        var text = await region.LayerAsync(token, kind, generated);

        // The not-found text is no JSON document, so this case ends before the parsing.
        if (expected == notFound)
        {
            Assert.Equal(notFound, text);
            return;
        }

        var layer = DatasetDocument.Check(text);
        // The kind decides where the data sits: terrain in shapes, current in points, roads and
        // trails in lines.
        Assert.NotEmpty(layer.GetProperty(kind == "dem" ? "shapes" : kind == "current" ? "points" : "lines").EnumerateArray());
        if (expected == "imported")
        {
            // Terrain alone would not tell import from generated world; heights that match the
            // test ground do.
            assertOnGround([.. layer.GetProperty("shapes")[0].GetProperty("vertices").EnumerateArray().Select(v => v.EnumerateArray().Select(x => x.GetDouble()).ToArray())], lift: 0);
        }
    }

    [ToolFact]
    public async Task AnExtractAsXmlImportsTheSameLayersAsItsPbf()
    {
        var folder = Directory.CreateTempSubdirectory("lumera-xml-").FullName;
        try
        {
            // Disposed at the end of the try block, so before the finally clears the pools and
            // deletes the folder.
            using var database = new ServiceDatabase(TestDatabase.Shared(folder, new())["Services:Database"]!);
            RegionImport.Run(new RegionImportRequest { ElevationFiles = [RegionFiles.Shared.Raster("lv95-float32-strips")], OsmFile = RegionFiles.Shared.OsmXml, Name = "zurich" }, database);
            var store = new RegionStore(database);
            foreach (var token in cells.Value)
            {
                foreach (var kind in new[] { "dem", "poi", "roads", "trails", "rivers" })
                {
                    // A null result would mean the store does not know the cell and fails here; a
                    // null body means a known cell without this layer, which the service answers
                    // as not found.
                    var body = Assert.NotNull(await store.TryGetAsync(token, kind, brotli: false)).Body;
                    Assert.Equal(await region.LayerAsync(token, kind), body is null ? notFound : System.Text.Encoding.UTF8.GetString(body));
                }
            }
        }
        finally
        {
            // Pooled connections keep the database file open, which can stop the folder from being
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Tries the cells in order and throws when none fits, so a changed test region fails with a
    /// clear message.
    /// </summary>
    private async Task<string> firstAsync(Func<string, Task<bool>> test)
    {
        foreach (var token in cells.Value)
        {
            if (await test(token))
            {
                return token;
            }
        }

        throw new InvalidOperationException("No cell of the region matches.");
    }

    private static List<(string, string)> attributes(JsonElement feature) =>
        [.. feature.GetProperty("attributes").EnumerateArray().Select(a => (a.GetProperty("key").GetString()!, a.GetProperty("value").GetString()!))];

    /// <summary>
    /// Takes Web Mercator coordinates, as in the layers, and turns them into the degrees TokenAt
    /// expects, latitude first. Callers pass a segment's midpoint, because its ends may lie on the
    /// edge between two cells.
    /// </summary>
    private static string cellAt(double x, double y) =>
        NearMeCells.TokenAt(WebMercator.Latitude(new MapPoint(x, y)), WebMercator.Longitude(new MapPoint(x, y)));

    /// <summary>Each position's height is the test ground's there (its Swiss-grid position found by GDAL), plus the lift.</summary>
    private static void assertOnGround(double[][] positions, double lift)
    {
        // Longitude goes first here, the x of the transformation.
        var degrees = positions.Select(p => new MapPoint(p[0], p[1])).Select(p => (WebMercator.Longitude(p), WebMercator.Latitude(p)));
        var swiss = FixtureTools.Transform("EPSG:4326", "EPSG:2056", degrees);
        // Zip pairs by position, so the converted positions must come back in the order sent. A
        // point at 411.03 with lift 1 passes where the ground is 410.00, being 0.03 off with 0.05
        // allowed.
        Assert.All(positions.Zip(swiss), pair => Assert.InRange(pair.First[2] - lift, RegionFiles.Height(pair.Second.X, pair.Second.Y) - 0.05, RegionFiles.Height(pair.Second.X, pair.Second.Y) + 0.05));
    }
}
