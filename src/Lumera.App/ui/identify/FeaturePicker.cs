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

        var root = container.SceneObject;
        foreach (var point in root.GetComponentsInChildren<PointColor>())
        {
            var transform = point.Transform;
            var radius = point.SceneObject.GetComponent<MeshHolder>()?.Mesh is { } mesh ? halfSize(mesh) * maxScale(transform) : 0;
            consider(RayTests.Sphere(origin, direction, transform.Position, radius, slack), point.point, "Point");
        }
        foreach (var line in root.GetComponentsInChildren<LineRendererBuilder>())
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
        foreach (var shape in root.GetComponentsInChildren<MeshBuilder>())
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
