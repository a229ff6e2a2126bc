using System.Numerics;
using Lumera.Engine;

/// <summary>Finds the nearest feature a ray meets among the points, lines and shapes built under a container.</summary>
public static class FeaturePicker
{
    public static FeatureHit? Pick(Transform container, Vector3 origin, Vector3 direction, float slack)
    {
        FeatureHit? best = null;
        void consider(float? distance, Lumera.Data.Geometry? feature, string kind)
        {
            if (distance is { } d && feature is not null && (best is null || d < best.Value.Distance))
            {
                best = new FeatureHit(feature, kind, d);
            }
        }

        var points = new List<PointColor>();
        var lines = new List<LineRendererBuilder>();
        var shapes = new List<MeshBuilder>();
        collect(container, points, lines, shapes);
        // A dataset's points share one mesh: its size is measured once.
        (Mesh? Mesh, float HalfSize) measured = (null, 0);
        foreach (var point in points)
        {
            var transform = point.Transform;
            var mesh = point.SceneObject.GetComponent<MeshHolder>()?.Mesh;
            if (mesh is not null && mesh != measured.Mesh)
            {
                measured = (mesh, halfSize(mesh));
            }
            var radius = mesh is null ? 0 : measured.HalfSize * maxScale(transform);
            consider(RayTests.Sphere(origin, direction, transform.Position, radius, slack), point.point, "Point");
        }
        foreach (var line in lines)
        {
            if (line.SceneObject.GetComponent<PolylineRenderer>() is not { } renderer)
            {
                continue;
            }
            var halfWidth = renderer.Width * 0.5f * (renderer.PointsInWorldSpace ? 1 : maxScale(line.Transform));
            var previous = (Vector3?)null;
            foreach (var p in renderer.WorldPoints())
            {
                if (previous is { } a)
                {
                    consider(RayTests.Band(origin, direction, a, p, halfWidth, slack), line.line, "Line");
                }
                previous = p;
            }
        }
        foreach (var shape in shapes)
        {
            if (shape.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { } mesh)
            {
                continue;
            }
            var toWorld = shape.Transform.LocalToWorld;
            var vertices = mesh.Vertices;
            var triangles = mesh.Triangles;
            for (var i = 0; i + 2 < triangles.Count; i += 3)
            {
                consider(
                    RayTests.Triangle(origin, direction,
                        Vector3.Transform(vertices[triangles[i]], toWorld),
                        Vector3.Transform(vertices[triangles[i + 1]], toWorld),
                        Vector3.Transform(vertices[triangles[i + 2]], toWorld)),
                    shape.shape,
                    "Shape");
            }
        }
        return best;
    }

    /// <summary>The feature that <paramref name="o"/> draws, at <paramref name="distance"/>; null for an object that draws none.</summary>
    public static FeatureHit? FeatureOf(SceneObject o, float distance) =>
        o.GetComponent<PointColor>()?.point is { } point ? new FeatureHit(point, "Point", distance)
        : o.GetComponent<LineRendererBuilder>()?.line is { } line ? new FeatureHit(line, "Line", distance)
        : o.GetComponent<MeshBuilder>()?.shape is { } shape ? new FeatureHit(shape, "Shape", distance)
        : null;

    /// <summary>The features of the active objects below <paramref name="root"/>, in one walk without iterators: a dataset holds tens of thousands of objects.</summary>
    private static void collect(Transform root, List<PointColor> points, List<LineRendererBuilder> lines, List<MeshBuilder> shapes)
    {
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var transform = pending.Pop();
            var components = transform.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case PointColor { IsDestroyed: false } point:
                        points.Add(point);
                        break;
                    case LineRendererBuilder { IsDestroyed: false } line:
                        lines.Add(line);
                        break;
                    case MeshBuilder { IsDestroyed: false } shape:
                        shapes.Add(shape);
                        break;
                }
            }
            var children = transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.ActiveSelf)
                {
                    pending.Push(children[i]);
                }
            }
        }
    }

    private static float halfSize(Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        var extents = (max - min) * 0.5f;
        return MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
    }

    private static float maxScale(Transform transform)
    {
        var scale = transform.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }
}
