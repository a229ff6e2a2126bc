using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Valid;
using NetTopologySuite.Triangulate.Polygon;
using Color = Lumera.Engine.Color;
using Mesh = Lumera.Engine.Mesh;
using NtsPolygon = NetTopologySuite.Geometries.Polygon;

/// <summary>Builds a shape's triangle mesh once, from its ready triangles or by triangulating its polygons with holes, and keeps its colour in step with the active attribute.</summary>
public class MeshBuilder : AttributeColored
{
    private static readonly GeometryFactory factory = new();

    /// <summary>The mesh colour: the template's, then the last attribute colour the shape received.</summary>
    public Color color = Color.White;

    public Vector3 origin;

    public Shape? shape;

    public MeshHolder? meshHolder;

    public MeshRenderer? renderer;

    /// <summary>Scene units per repeat of a texture on the ground plane.</summary>
    public float uvScaler = 10f;

    private readonly AttributeValueCache values = new();

    /// <summary>The data coordinate [e, n, h] as a scene position: swapped to (e, h, n), less the origin, scaled.</summary>
    /// <exception cref="RecordFormatException">The coordinate is shorter than three numbers.</exception>
    public Vector3 BuildVector3(float[] point)
    {
        if (point is not { Length: >= 3 })
        {
            throw new RecordFormatException($"A coordinate needs three numbers, not {point?.Length ?? 0}.");
        }
        return GlobalTransform.TransformPoint(new Vector3(point[0], point[2], point[1]) - origin);
    }

    /// <summary>One polygon's rings as an outline with holes, in scene positions.</summary>
    /// <exception cref="MeshBuildException">The polygon has no rings, or a ring cannot be triangulated.</exception>
    public ScenePolygon BuildPolygon(float[][][] lines)
    {
        if (lines is not { Length: > 0 })
        {
            throw new MeshBuildException("a polygon has no rings");
        }
        return new ScenePolygon(ring(lines[0]), [.. lines.Skip(1).Select(ring)]);
    }

    public override void ApplyColor()
    {
        color = values.BucketColor(datasetManager, shape) ?? color;
        if (renderer is not null)
        {
            renderer.Color = color;
        }
    }

    protected override void OnColoringStart()
    {
        if (meshHolder is not null && shape is not null && buildMesh() is { } mesh)
        {
            meshHolder.Mesh = mesh;
        }
    }

    /// <summary>The shape's mesh, or null with one log line when its data cannot make one.</summary>
    private Mesh? buildMesh()
    {
        try
        {
            Mesh mesh;
            if (shape!.vertices.Length > 0 && shape.indices.Length > 0)
            {
                mesh = buildMeshFromVerticesAndIndices();
            }
            else if (shape.points.Length > 0)
            {
                mesh = buildMeshFromPoints();
            }
            else
            {
                return new Mesh(meshName);
            }
            setMeshNormalsAndUVs(mesh);
            return mesh;
        }
        catch (Exception e) when (e is MeshBuildException or RecordFormatException)
        {
            Game.Log.Warning($"Shape \"{meshName}\" has no mesh: {e.Message}.");
            return null;
        }
    }

    private string meshName => shape?.name ?? shape?.id ?? SceneObject.Name;

    private Mesh buildMeshFromVerticesAndIndices()
    {
        var vertices = shape!.vertices.Select(BuildVector3).ToArray();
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
        var mesh = new Mesh(meshName);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        return mesh;
    }

    private Mesh buildMeshFromPoints()
    {
        var parts = new List<Mesh>(shape!.points.Length);
        for (var p = 0; p < shape.points.Length; p++)
        {
            try
            {
                parts.Add(triangulate(BuildPolygon(shape.points[p])));
            }
            catch (MeshBuildException e)
            {
                throw new MeshBuildException($"polygon {p}: {e.Message}");
            }
        }
        return Mesh.Merge(parts, meshName);
    }

    private void setMeshNormalsAndUVs(Mesh mesh)
    {
        mesh.ComputeNormals();
        mesh.SetTextureCoordinates(mesh.Vertices.Select(v => new Vector2(v.X / uvScaler, v.Z / uvScaler)));
        // Built in the parent's space; the object may stand elsewhere in it, over its outline.
        var at = Transform.LocalPosition;
        if (at != Vector3.Zero)
        {
            mesh.SetVertices(mesh.Vertices.Select(v => v - at).ToArray());
        }
    }

    private Vector3[] ring(float[][] coordinates)
    {
        if (coordinates is null)
        {
            throw new MeshBuildException("a ring is missing");
        }
        return [.. coordinates.Select(BuildVector3)];
    }

    /// <summary>The triangles of one outline with holes on the ground plane, every front face turned up.</summary>
    private static Mesh triangulate(ScenePolygon polygon)
    {
        var shell = linearRing(polygon.Outside, "the outline");
        var holes = polygon.Holes.Select((h, i) => linearRing(h, $"hole {i + 1}")).ToArray();
        var nts = factory.CreatePolygon(shell, holes);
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
