using System.Numerics;

/// <summary>A grid over the ground plane of fixed coordinates that finds the one nearest to a target horizontally, as a scan would, without visiting them all.</summary>
/// <remarks>
/// Gives exactly the scan's answer: the same squared distance in the same float arithmetic, and
/// of equal distances the coordinate that comes first. Non-finite coordinates are refused, since
/// a scan's answer over them depends on their order alone.
/// </remarks>
public sealed class ClosestPointIndex
{
    private readonly Vector3[] points;
    private readonly int[] cellStart;
    private readonly int[] byCell;
    private readonly float minX;
    private readonly float minZ;
    private readonly float cellSize;
    private readonly int columns;
    private readonly int rows;

    private ClosestPointIndex(Vector3[] points)
    {
        this.points = points;
        minX = points.Min(p => p.X);
        minZ = points.Min(p => p.Z);
        var width = points.Max(p => p.X) - minX;
        var depth = points.Max(p => p.Z) - minZ;
        // About two coordinates a cell; a line of coordinates gets a row of cells.
        var cells = Math.Max(1, points.Length / 2);
        var area = Math.Max(width, 1e-6f) * Math.Max(depth, 1e-6f);
        cellSize = Math.Max(MathF.Sqrt(area / cells), Math.Max(width, depth) / Math.Max(1, cells));
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
        {
            cellSize = 1;
        }
        columns = Math.Clamp((int)(width / cellSize) + 1, 1, 1 << 15);
        rows = Math.Clamp((int)(depth / cellSize) + 1, 1, 1 << 15);
        cellStart = new int[(columns * rows) + 1];
        var cellOf = new int[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            cellOf[i] = (row(points[i].Z) * columns) + column(points[i].X);
            cellStart[cellOf[i] + 1]++;
        }
        for (var c = 0; c < columns * rows; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        // Filled in coordinate order, so each cell lists its coordinates first to last.
        byCell = new int[points.Length];
        var fill = cellStart[..^1];
        for (var i = 0; i < points.Length; i++)
        {
            byCell[fill[cellOf[i]]++] = i;
        }
    }

    public int Count => points.Length;

    /// <summary>The index of <paramref name="coordinates"/>, or null when they are empty or not all finite.</summary>
    public static ClosestPointIndex? Build(IEnumerable<Vector3> coordinates)
    {
        var points = coordinates.ToArray();
        if (points.Length == 0 || !Array.TrueForAll(points, p => float.IsFinite(p.X) && float.IsFinite(p.Z)))
        {
            return null;
        }
        return new ClosestPointIndex(points);
    }

    /// <summary>The coordinate with the smallest (target.x − c.x)² + (target.z − c.z)², the first of equals; heights are kept.</summary>
    public Vector3 ClosestPointXZ(Vector3 target)
    {
        // Every distance to such a target is NaN or infinite, so the scan keeps its first coordinate; the grid would find none.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z))
        {
            return points[0];
        }
        var cx = column(target.X);
        var cz = row(target.Z);
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var r = 0; ; r++)
        {
            for (var j = cz - r; j <= cz + r; j++)
            {
                if (j < 0 || j >= rows)
                {
                    continue;
                }
                // The ring's top and bottom rows in full, its other rows at both ends only.
                var step = j == cz - r || j == cz + r ? 1 : Math.Max(1, 2 * r);
                for (var i = cx - r; i <= cx + r; i += step)
                {
                    if (i >= 0 && i < columns)
                    {
                        visit((j * columns) + i, target, ref best, ref bestDistance);
                    }
                }
            }
            var bound = unvisitedBound(target, cx, cz, r);
            if (float.IsPositiveInfinity(bound) || (best >= 0 && bestDistance < bound))
            {
                return points[best];
            }
        }
    }

    private void visit(int cell, Vector3 target, ref int best, ref float bestDistance)
    {
        for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
        {
            var index = byCell[k];
            var c = points[index];
            var dx = target.X - c.X;
            var dz = target.Z - c.Z;
            var distance = (dx * dx) + (dz * dz);
            if (distance < bestDistance || (distance == bestDistance && index < best))
            {
                best = index;
                bestDistance = distance;
            }
        }
    }

    /// <summary>A lower bound, a little under, of the squared distance from the target to any cell outside the block of radius r; infinite when no cell is left.</summary>
    private float unvisitedBound(Vector3 target, int cx, int cz, int r)
    {
        var bound = float.PositiveInfinity;
        if (cx + r + 1 < columns)
        {
            bound = MathF.Min(bound, MathF.Max(0, minX + ((cx + r + 1) * cellSize) - target.X));
        }
        if (cx - r - 1 >= 0)
        {
            bound = MathF.Min(bound, MathF.Max(0, target.X - (minX + ((cx - r) * cellSize))));
        }
        if (cz + r + 1 < rows)
        {
            bound = MathF.Min(bound, MathF.Max(0, minZ + ((cz + r + 1) * cellSize) - target.Z));
        }
        if (cz - r - 1 >= 0)
        {
            bound = MathF.Min(bound, MathF.Max(0, target.Z - (minZ + ((cz - r) * cellSize))));
        }
        if (float.IsPositiveInfinity(bound))
        {
            return bound;
        }
        // Shaved by a thousandth of a cell, more than float rounding can move a coordinate across a cell's edge.
        var shaved = MathF.Max(0, bound - (cellSize * 1e-3f));
        return shaved * shaved;
    }

    private int column(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, columns - 1);

    private int row(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, rows - 1);
}
