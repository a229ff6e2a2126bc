using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.NearMe;

public class DemoWorldTests
{
    private static readonly NearMeKind[] storedKinds = [NearMeKind.Terrain, NearMeKind.Poi, NearMeKind.Roads, NearMeKind.Trails, NearMeKind.Rivers];

    [Theory]
    [InlineData(47.3769, 8.5417)]
    [InlineData(-33.86, 151.21)]
    [InlineData(20, 44.9995)]
    [InlineData(44.9995, 0.0005)]
    [InlineData(-44.9995, 10)]
    [InlineData(40.7, -74.0)]
    public void TerrainOfRealCellsJoinsItsFourNeighboursWithoutSteps(double latitude, double longitude)
    {
        // The last three sit on edges of the cube's faces, where neighbours are laid out in other directions.
        var cell = NearMeCells.Cell(S2CellId.FromToken(NearMeCells.TokenAt(latitude, longitude)));
        var here = vertices(cell);

        foreach (var neighbour in cell.Neighbours)
        {
            var there = vertices(NearMeCells.Cell(new S2CellId(neighbour)));
            var shared = here.Where(v => there.ContainsKey(v.Key)).ToList();

            Assert.Equal(DemoTerrain.Steps + 1, shared.Count);
            Assert.All(shared, v => Assert.Equal(v.Value, there[v.Key]));
        }
    }

    [Fact]
    public void TerrainIsAGridOfClockwiseTrianglesWithinItsVertexList()
    {
        foreach (var rotation in Enumerable.Range(0, 4))
        {
            var shape = Assert.Single(DemoWorld.Generate(HandMadeCells.At(0, 0, rotation), NearMeKind.Terrain)!.Shapes);
            var vertices = shape.Vertices!;
            var indices = shape.Indices!;

            Assert.Equal((DemoTerrain.Steps + 1) * (DemoTerrain.Steps + 1), vertices.Length);
            Assert.Equal(DemoTerrain.Steps * DemoTerrain.Steps * 6, indices.Length);
            Assert.All(indices, i => Assert.InRange(i, 0, vertices.Length - 1));
            for (var t = 0; t < indices.Length; t += 3)
            {
                var (p, q, r) = (vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
                var cross = ((q[0] - p[0]) * (r[1] - p[1])) - ((q[1] - p[1]) * (r[0] - p[0]));
                Assert.True(cross < 0, $"triangle {t / 3} of rotation {rotation} is not clockwise seen from above");
            }
        }
    }

    [Fact]
    public void ACellGeneratesTheSameDocumentsEveryTime()
    {
        foreach (var kind in storedKinds)
        {
            var first = DemoWorld.Generate(HandMadeCells.At(2, 3), kind);
            var second = DemoWorld.Generate(HandMadeCells.At(2, 3), kind);
            Assert.Equal(first is null ? null : NearMeJson.Write(first), second is null ? null : NearMeJson.Write(second));
        }
    }

    [Fact]
    public void SomeCellsLackRiversOrTrailsWhileEveryCellHasPlacesAndRoads()
    {
        var cells = Enumerable.Range(0, 10).SelectMany(r => Enumerable.Range(0, 10).Select(c => HandMadeCells.At(r, c))).ToList();

        Assert.All(cells, c => Assert.NotNull(DemoWorld.Generate(c, NearMeKind.Poi)));
        Assert.All(cells, c => Assert.NotNull(DemoWorld.Generate(c, NearMeKind.Roads)));
        foreach (var kind in new[] { NearMeKind.Trails, NearMeKind.Rivers })
        {
            var present = cells.Count(c => DemoWorld.Generate(c, kind) is not null);
            Assert.InRange(present, 1, cells.Count - 1);
        }
    }

    [Theory]
    [InlineData("Roads")]
    [InlineData("Trails")]
    [InlineData("Rivers")]
    public void LinesLeavingACellGoOnInItsNeighbour(string kindName)
    {
        var kind = Enum.Parse<NearMeKind>(kindName);

        // Over a patch of cells, every line end that lies on a shared border is a line end of the neighbour too.
        var crossings = 0;
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var here = ends(HandMadeCells.At(row, column), kind);
                foreach (var (dr, dc) in new[] { (0, 1), (1, 0) })
                {
                    var there = ends(HandMadeCells.At(row + dr, column + dc, rotation: 1), kind);
                    var shared = here.Where(e => onBorder(e, row, column, dr, dc)).ToList();
                    Assert.All(shared, e => Assert.Contains(e, there));
                    crossings += shared.Count;
                }
            }
        }

        Assert.True(crossings > 0);
    }

    [Fact]
    public void TheCurrentLayerMovesAndChangesFromOneSecondToTheNext()
    {
        var cell = HandMadeCells.At(1, 1);
        var roads = DemoWorld.Generate(cell, NearMeKind.Roads);
        const long second = 1_766_000_000;

        var now = DemoLiveLayer.Generate(cell, roads, second)!;
        var again = DemoLiveLayer.Generate(cell, roads, second)!;
        var next = DemoLiveLayer.Generate(cell, roads, second + 1)!;

        Assert.Equal(NearMeJson.Write(now), NearMeJson.Write(again));
        Assert.Equal(now.Points.Select(p => p.Id), next.Points.Select(p => p.Id));
        var vehicles = now.Points.Where(p => p.Type == "vehicle").ToList();
        Assert.NotEmpty(vehicles);
        Assert.All(vehicles, v => Assert.NotEqual(v.Point, next.Points.Single(p => p.Id == v.Id).Point));
        var sensors = now.Points.Where(p => p.Type == "sensor").ToList();
        Assert.NotEmpty(sensors);
        Assert.All(sensors, s => Assert.NotEqual(value(s, "temperature"), value(next.Points.Single(p => p.Id == s.Id), "temperature")));
    }

    [Fact]
    public void ACellBeyondTheMapsLatitudesHasNothing()
    {
        var polar = HandMadeCells.At(0, 0, originLatitude: 85.04);

        Assert.All(storedKinds, kind => Assert.Null(DemoWorld.Generate(polar, kind)));
        Assert.Null(DemoLiveLayer.Generate(polar, null, 0));
    }

    private static Dictionary<(double, double), double> vertices(NearMeCell cell) =>
        DemoWorld.Generate(cell, NearMeKind.Terrain)!.Shapes[0].Vertices!.ToDictionary(v => (v[0], v[1]), v => v[2]);

    private static List<(double, double, double)> ends(NearMeCell cell, NearMeKind kind) =>
        (DemoWorld.Generate(cell, kind)?.Lines ?? [])
            .SelectMany(l => new[] { l.Points[0], l.Points[^1] })
            .Select(p => (p[0], p[1], p[2]))
            .ToList();

    private static bool onBorder((double X, double Y, double H) end, int row, int column, int dr, int dc)
    {
        // The shared border of a cell and its neighbour to the north or east, as a line on the map.
        var far = HandMadeCells.At(row, column).Corners[2];
        return dc == 1 ? Math.Abs(end.X - far.X) < 0.01 : Math.Abs(end.Y - far.Y) < 0.01;
    }

    private static string value(NearMePoint point, string key) => point.Attributes.Single(a => a.Key == key).Value;
}
