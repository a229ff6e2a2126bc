/*
 * Holds the closest-vertex index to the answers of the plain scan over a terrain's vertices. Two
 * datasets are made from the same vertices: one is instantiated as terrain, which builds its
 * index, and the other is left alone so that it still scans. Both are asked for the same targets
 * and must agree exactly, ties and non-finite targets included.
 */
using System.Numerics;
using Lumera.Data;

namespace Lumera.App.Tests.Geometry;

public sealed class ClosestPointIndexTests : IDisposable
{
    private readonly TestGame test = new();

    public ClosestPointIndexTests()
    {
        Prefabs.Register(test.Game);
    }

    public void Dispose() => test.Dispose();

    public static TheoryData<int, int> Terrains => new()
    {
        // Seed and vertex count: a scattered tile, a tile on a grid (many ties), a line of points.
        { 1, 500 },
        { 2, 2000 },
        { 3, 3 },
        { 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Terrains))]
    public void TheIndexFindsTheVertexTheScanFindsEverywhere(int seed, int count)
    {
        var random = new Random(seed);
        // Seed 2 lays rows of 45 vertices, 10 apart: vertex 46 is column 1 of row 1, at
        // -13,599,990 and 6,040,010.
        var terrain = terrainOf(seed switch
        {
            // A 65-vertex grid row by row, at Web Mercator magnitudes: targets between rows tie.
            2 => [.. Enumerable.Range(0, count).Select(i => new[] { -13_600_000f + ((i % 45) * 10), 6_040_000f + ((i / 45) * 10), random.Next(0, 100) })],
            3 => [.. Enumerable.Range(0, count).Select(i => new[] { i * 5f, 0f, i })],
            _ => [.. Enumerable.Range(0, count).Select(_ => new[] { (float)random.NextDouble() * 900, (float)random.NextDouble() * 900, (float)random.NextDouble() * 50 })],
        });
        var scan = terrainOf(terrain.shapes[0].vertices);
        var min = terrain.shapes[0].vertices.Aggregate(new Vector2(float.MaxValue), (m, v) => Vector2.Min(m, new Vector2(v[0], v[1])));
        var max = terrain.shapes[0].vertices.Aggregate(new Vector2(float.MinValue), (m, v) => Vector2.Max(m, new Vector2(v[0], v[1])));
        var span = max - min;
        var surface = index(terrain);

        // Random targets run from 30% of the span before the minimum to 30% past the maximum. A
        // span below 1 counts as 1, so a single vertex still gets targets around it.
        for (var k = 0; k < 2000; k++)
        {
            // Inside, around and well outside the tile; every tenth target sits exactly on a vertex or between two.
            var target = k % 10 == 0
                ? coordinateOf(terrain.shapes[0].vertices[random.Next(count)])
                : new Vector3(min.X + ((float)((random.NextDouble() * 1.6) - 0.3) * Math.Max(span.X, 1)), 0, min.Y + ((float)((random.NextDouble() * 1.6) - 0.3) * Math.Max(span.Y, 1)));
            if (k % 10 == 5 && seed == 2)
            {
                // This is the centre of a grid cell, equally far from its four corners, so only
                // the tie rule decides.
                target = new Vector3(-13_600_000f + 15, 0, 6_040_000f + 25);
            }
            Assert.Equal(scan.ClosestPointXZ(target), surface.ClosestPointXZ(target));
        }
    }

    [Fact]
    public void OfEqualDistancesTheFirstCoordinateWinsAsInTheScan()
    {
        var terrain = terrainOf([[10, 0, 1], [-10, 0, 2], [0, 10, 3], [0, -10, 4]]);
        var surface = index(terrain);

        Assert.Equal(new Vector3(10, 1, 0), surface.ClosestPointXZ(Vector3.Zero));
        // Squared distances are about 50.01 to the second vertex and 49.99 to the third. Without
        // the extra 0.001 both would be 50 and the earlier one would win.
        Assert.Equal(new Vector3(0, 3, 10), surface.ClosestPointXZ(new Vector3(-5, 0, 5 + 1e-3f)));
    }

    /// <summary>
    /// Such a target is at a NaN or infinite distance from every vertex, so no vertex is nearer
    /// than another and only agreement with the scan can be asked for.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.NaN)]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(5f, float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void ANonFiniteTargetGetsTheScansAnswer(float x, float z)
    {
        float[][] vertices = [[30, 30, 1], [10, 0, 2], [0, 10, 3], [-20, -20, 4]];
        var terrain = terrainOf(vertices);
        var scan = terrainOf(vertices);
        index(terrain);
        var target = new Vector3(x, 0, z);

        Assert.Equal(scan.ClosestPointXZ(target), terrain.ClosestPointXZ(target));
    }

    /// <summary>
    /// Build returns null for an empty list, or when one coordinate is NaN, so its callers must be
    /// ready to have no index.
    /// </summary>
    [Fact]
    public void NonFiniteCoordinatesAreLeftToTheScan()
    {
        Assert.Null(ClosestPointIndex.Build([new Vector3(float.NaN, 0, 0), Vector3.One]));
        Assert.Null(ClosestPointIndex.Build([]));
    }

    private static Vector3 coordinateOf(float[] c) => new(c[0], c[2], c[1]);

    /// <summary>Instantiating terrain indexes its coordinates for its surface.</summary>
    private static TerrainSurface index(Dataset terrain)
    {
        terrain.InstantiateDEM(Vector3.Zero, null, new Stylesheet([]));
        return DatasetInstance.Of(terrain).Surface;
    }

    private static Dataset terrainOf(float[][] vertices)
    {
        // The one triangle is degenerate because only the vertices matter here.
        var terrain = new Dataset { shapes = [new Shape { vertices = vertices, indices = [0, 0, 0] }] };
        terrain.OnAfterRead();
        return terrain;
    }
}
