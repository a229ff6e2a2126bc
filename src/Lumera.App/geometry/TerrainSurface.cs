using System.Numerics;
using Lumera.Data;

/// <summary>
/// The ground of a terrain dataset: the coordinate nearest to a place, through an index of the coordinates, and the
/// height of the shapes' triangles under it. The coordinates are taken as fixed once the surface is made.
/// </summary>
public sealed class TerrainSurface
{
    private readonly Dataset terrain;
    private readonly ClosestPointIndex? index;

    // The triangle meshes of the shapes in scene order, and the triangle last found under a target: the viewer asks again near it.
    private (Vector3[] Vertices, int[] Indices)[]? meshes;
    private (int Mesh, int Triangle) lastTriangle;

    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public TerrainSurface(Dataset terrain)
    {
        this.terrain = terrain;
        index = ClosestPointIndex.Build(terrain.Coordinates());
    }

    /// <summary>As <see cref="Dataset.ClosestPointXZ"/>, found through the index where the coordinates allow one.</summary>
    public Vector3 ClosestPointXZ(Vector3 target) => index is { } indexed ? indexed.ClosestPointXZ(target) : terrain.ClosestPointXZ(target);

    /// <summary>The height of the shapes' triangle surface straight under <paramref name="target"/>; where no triangle lies under it, that of <see cref="ClosestPointXZ"/>.</summary>
    /// <remarks>Between vertices a slope rises above its nearest vertex: a viewer put at that vertex's height stands under the drawn ground.</remarks>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public float SurfaceHeightXZ(Vector3 target)
    {
        meshes ??= [.. (terrain.shapes ?? []).Where(s => s.indices is { Length: > 0 } && s.vertices is { Length: > 0 }).Select(s => (s.vertices.Select(CoordinateVector.From).ToArray(), s.indices))];
        for (var m = 0; m < meshes.Length; m++)
        {
            var (vertices, indices) = meshes[m];
            var triangles = indices.Length / 3;
            var start = lastTriangle.Mesh == m ? lastTriangle.Triangle : 0;
            // Outwards from the last triangle, alternately after and before it: a mesh's neighbours are mostly near in its list.
            for (var k = 0; k < 2 * triangles; k++)
            {
                var t = start + (k % 2 == 0 ? k / 2 : -(k + 1) / 2);
                if (t >= 0 && t < triangles && heightInTriangle(vertices, indices, t, target) is { } height)
                {
                    lastTriangle = (m, t);
                    return height;
                }
            }
        }
        return ClosestPointXZ(target).Y;
    }

    /// <summary>The height of triangle <paramref name="t"/> over the target on the ground plane, or null when the target is outside it or the triangle is not one.</summary>
    private static float? heightInTriangle(Vector3[] vertices, int[] indices, int t, Vector3 target)
    {
        var (i, j, k) = (indices[3 * t], indices[(3 * t) + 1], indices[(3 * t) + 2]);
        if ((uint)i >= vertices.Length || (uint)j >= vertices.Length || (uint)k >= vertices.Length)
        {
            return null;
        }
        var (a, b, c) = (vertices[i], vertices[j], vertices[k]);
        var determinant = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
        if (determinant == 0)
        {
            return null;
        }
        var wa = (((b.Z - c.Z) * (target.X - c.X)) + ((c.X - b.X) * (target.Z - c.Z))) / determinant;
        var wb = (((c.Z - a.Z) * (target.X - c.X)) + ((a.X - c.X) * (target.Z - c.Z))) / determinant;
        var wc = 1 - wa - wb;
        // A little slack, so that a target on an edge shared by two triangles falls in one of them despite rounding.
        const float slack = -1e-5f;
        return wa >= slack && wb >= slack && wc >= slack ? (wa * a.Y) + (wb * b.Y) + (wc * c.Y) : null;
    }
}
