using System.Numerics;
using Lumera.Data;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Valid;
using NetTopologySuite.Triangulate.Polygon;
using Mesh = Lumera.Engine.Mesh;
using NtsPolygon = NetTopologySuite.Geometries.Polygon;

/// <summary>
/// A shape record's triangle mesh, from its ready triangles or by triangulating its polygons with holes, with normals
/// and ground-plane texture coordinates. Plain data in, plain data out, so that it can be built off the frame's thread.
/// </summary>
public static class ShapeMesh
{
    private static readonly GeometryFactory factory = new();

    /// <summary>The data coordinate [e, n, h] as a scene position: swapped to (e, h, n), less the origin, times the global scale <paramref name="scale"/>.</summary>
    /// <exception cref="RecordFormatException">The coordinate is shorter than three numbers.</exception>
    public static Vector3 SceneVector(float[] point, Vector3 origin, Vector3 scale)
    {
        if (point is not { Length: >= 3 })
        {
            throw new RecordFormatException($"A coordinate needs three numbers, not {point?.Length ?? 0}.");
        }
        return (new Vector3(point[0], point[2], point[1]) - origin) * scale;
    }

    /// <summary>One polygon's rings as an outline with holes, in scene positions.</summary>
    /// <exception cref="MeshBuildException">The polygon has no rings, or a ring is missing.</exception>
    public static ScenePolygon Polygon(float[][][] lines, Vector3 origin, Vector3 scale)
    {
        if (lines is not { Length: > 0 })
        {
            throw new MeshBuildException("a polygon has no rings");
        }
        return new ScenePolygon(ring(lines[0], origin, scale), [.. lines.Skip(1).Select(r => ring(r, origin, scale))]);
    }

    /// <summary>
    /// The mesh of <paramref name="shape"/> around <paramref name="origin"/> at the global scale <paramref name="scale"/>, its vertices relative to <paramref name="at"/>
    /// (where its object stands), one texture repeat every <paramref name="uvScaler"/> scene units; empty for a shape without data.
    /// </summary>
    /// <exception cref="MeshBuildException">The data cannot make a mesh; the message says why.</exception>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public static Mesh Build(Shape shape, Vector3 origin, Vector3 scale, Vector3 at, float uvScaler, string name)
    {
        Mesh mesh;
        if (shape.vertices.Length > 0 && shape.indices.Length > 0)
        {
            mesh = fromVerticesAndIndices(shape, origin, scale, name);
        }
        else if (shape.points.Length > 0)
        {
            mesh = fromPoints(shape, origin, scale, name);
        }
        else
        {
            return new Mesh(name);
        }
        mesh.ComputeNormals();
        mesh.SetTextureCoordinates(mesh.Vertices.Select(v => new Vector2(v.X / uvScaler, v.Z / uvScaler)));
        // Built in the parent's space; the object may stand elsewhere in it, over its outline.
        if (at != Vector3.Zero)
        {
            mesh.SetVertices(mesh.Vertices.Select(v => v - at).ToArray());
        }
        return mesh;
    }

    private static Mesh fromVerticesAndIndices(Shape shape, Vector3 origin, Vector3 scale, string name)
    {
        var vertices = shape.vertices.Select(v => SceneVector(v, origin, scale)).ToArray();
        var indices = shape.indices;
        if (indices.Length % 3 != 0)
        {
            throw new MeshBuildException($"its triangle list holds {indices.Length} indices, not a multiple of three");
        }
        foreach (var index in indices)
        {
            if (index < 0 || index >= vertices.Length)
            {
                throw new MeshBuildException($"its triangle list names vertex {index} of {vertices.Length}");
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        return mesh;
    }

    private static Mesh fromPoints(Shape shape, Vector3 origin, Vector3 scale, string name)
    {
        var parts = new List<Mesh>(shape.points.Length);
        for (var p = 0; p < shape.points.Length; p++)
        {
            try
            {
                parts.Add(triangulate(Polygon(shape.points[p], origin, scale)));
            }
            catch (MeshBuildException e)
            {
                throw new MeshBuildException($"polygon {p}: {e.Message}");
            }
        }
        return Mesh.Merge(parts, name);
    }

    private static Vector3[] ring(float[][] coordinates, Vector3 origin, Vector3 scale)
    {
        if (coordinates is null)
        {
            throw new MeshBuildException("a ring is missing");
        }
        return [.. coordinates.Select(c => SceneVector(c, origin, scale))];
    }

    /// <summary>The triangles of one outline with holes on the ground plane, every front face turned up.</summary>
    private static Mesh triangulate(ScenePolygon polygon)
    {
        var shell = linearRing(polygon.Outside, "the outline");
        var holes = polygon.Holes.Select((h, i) => linearRing(h, $"hole {i + 1}")).ToArray();
        NtsPolygon nts = factory.CreatePolygon(shell, holes);
        var validity = new IsValidOp(nts);
        if (!validity.IsValid)
        {
            throw new MeshBuildException($"{validity.ValidationError.Message.ToLowerInvariant()} at ({validity.ValidationError.Coordinate.X:0.##}, {validity.ValidationError.Coordinate.Y:0.##})");
        }
        NetTopologySuite.Geometries.Geometry triangles;
        try
        {
            triangles = ConstrainedDelaunayTriangulator.Triangulate(nts);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or OverflowException or IndexOutOfRangeException)
        {
            throw new MeshBuildException($"it cannot be triangulated ({e.Message})");
        }
        var vertices = new List<Vector3>();
        var indices = new List<int>(triangles.NumGeometries * 3);
        // Every output corner is a copy of an input coordinate, so corners meet again by their ground position.
        var shared = new Dictionary<(double, double), int>();
        for (var t = 0; t < triangles.NumGeometries; t++)
        {
            var c = triangles.GetGeometryN(t).Coordinates;
            var (a, b, d) = (corner(c[0]), corner(c[1]), corner(c[2]));
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[d] - vertices[a]).Y < 0)
            {
                (b, d) = (d, b);
            }
            indices.AddRange([a, b, d]);
        }

        int corner(Coordinate c)
        {
            if (!shared.TryGetValue((c.X, c.Y), out var index))
            {
                index = vertices.Count;
                shared[(c.X, c.Y)] = index;
                // The triangulation keeps each coordinate's z, which carries the scene height.
                vertices.Add(new Vector3((float)c.X, (float)c.Z, (float)c.Y));
            }
            return index;
        }

        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        return mesh;
    }

    private static LinearRing linearRing(Vector3[] points, string what)
    {
        var distinct = points.Select(p => (p.X, p.Z)).Distinct().Count();
        if (distinct < 3)
        {
            throw new MeshBuildException($"{what} has {distinct} distinct points, fewer than three");
        }
        var coordinates = points.Select(p => new CoordinateZ(p.X, p.Z, p.Y)).ToList();
        if (!coordinates[0].Equals2D(coordinates[^1]))
        {
            coordinates.Add(new CoordinateZ(coordinates[0]));
        }
        return factory.CreateLinearRing([.. coordinates]);
    }
}
