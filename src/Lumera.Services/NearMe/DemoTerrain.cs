using static Lumera.Services.NearMe.DemoGeometry;

namespace Lumera.Services.NearMe;

/// <summary>
/// The terrain tile of a cell: a regular grid spanned by the cell's corners on the map, with the heights of the
/// height field, as one triangle mesh.
/// </summary>
internal static class DemoTerrain
{
    /// <summary>Grid steps along each edge of a tile: 65 x 65 vertices, well under a 16-bit index.</summary>
    public const int Steps = 64;

    public static NearMeDataset Generate(NearMeCell cell)
    {
        var grid = Grid(cell);
        return Build(cell, grid, [.. grid.Select(p => HeightField.At(p))]);
    }

    /// <summary>The tile's grid points, row by row from corner 0, (Steps + 1) x (Steps + 1) of them.</summary>
    public static MapPoint[] Grid(NearMeCell cell)
    {
        const int n = Steps;
        var grid = new MapPoint[(n + 1) * (n + 1)];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                grid[(j * (n + 1)) + i] = gridPoint(cell, i, j, n);
            }
        }

        return grid;
    }

    /// <summary>The tile over the grid of <see cref="Grid"/> with a height for each of its points.</summary>
    public static NearMeDataset Build(NearMeCell cell, MapPoint[] grid, double[] heights)
    {
        const int n = Steps;
        var vertices = grid.Select((p, k) => Flat(p, heights[k])).ToArray();

        // Clockwise seen from above (east right, north up): the side that faces the sky is the front.
        var flip = cell.SignedArea2() < 0;
        var indices = new int[n * n * 6];
        var k = 0;
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var v00 = (j * (n + 1)) + i;
                var v10 = v00 + 1;
                var v01 = v00 + n + 1;
                var v11 = v01 + 1;
                foreach (var (b, c) in new[] { (v11, v10), (v01, v11) })
                {
                    indices[k++] = v00;
                    indices[k++] = flip ? c : b;
                    indices[k++] = flip ? b : c;
                }
            }
        }

        var dataset = DemoWorld.NewDataset(cell.Token, NearMeKind.Terrain);
        dataset.Shapes.Add(new NearMeShape
        {
            Id = $"dem-{cell.Token}",
            Type = "terrain",
            Vertices = vertices,
            Indices = indices,
            Attributes =
            [
                new("lowest", Number(vertices.Min(v => v[2]), "0.00")),
                new("highest", Number(vertices.Max(v => v[2]), "0.00")),
            ],
        });
        return dataset;
    }

    /// <summary>
    /// Grid vertex (i, j) of a tile. Corners are taken as they are and edge vertices are stepped along the edge
    /// the way the neighbour steps it, so that a vertex on a shared border is the same vertex in both tiles.
    /// </summary>
    private static MapPoint gridPoint(NearMeCell cell, int i, int j, int n)
    {
        return (i, j) switch
        {
            (0, 0) => cell.Corners[0],
            var (a, b) when a == n && b == 0 => cell.Corners[1],
            var (a, b) when a == n && b == n => cell.Corners[2],
            var (a, b) when a == 0 && b == n => cell.Corners[3],
            var (_, b) when b == 0 => cell.EdgeStep(0, i, n),
            var (a, _) when a == n => cell.EdgeStep(1, j, n),
            var (_, b) when b == n => cell.EdgeStep(2, n - i, n),
            var (a, _) when a == 0 => cell.EdgeStep(3, n - j, n),
            _ => cell.At((double)i / n, (double)j / n),
        };
    }
}
