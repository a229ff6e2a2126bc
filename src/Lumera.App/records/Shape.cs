using System.Numerics;

namespace Lumera.Data;

/// <summary>A polygon feature, as polygons with holes or as a ready triangle mesh.</summary>
public class Shape : Geometry
{
    /// <summary>Polygons of rings of coordinates; ring 0 is a polygon's outline, the others its holes.</summary>
    public float[][][][] points = [];

    public float[][] vertices = [];

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] indices = [];

    /// <summary>The mesh vertices when there is a mesh, otherwise every ring coordinate in order.</summary>
    public IEnumerable<Vector3> Coordinates() => CoordinateArrays().Select(CoordinateVector.From);

    /// <summary>The coordinates of <see cref="Coordinates"/> as they were read.</summary>
    internal IEnumerable<float[]> CoordinateArrays() =>
        vertices.Length > 0 && indices.Length > 0 ? vertices : points.SelectMany(polygon => polygon).SelectMany(ring => ring);

    public override void OnAfterRead()
    {
        base.OnAfterRead();
        points ??= [];
        // A mesh is only usable with both halves; an absent key leaves the empty default.
        if (vertices is not { Length: > 0 } || indices is not { Length: > 0 })
        {
            vertices = [];
            indices = [];
        }
    }
}
