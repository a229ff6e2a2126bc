/*
 * Turns a ray through the view into the nearest feature it meets. Pick first gathers the live
 * handles below the container with collect, then tests each against the ray in the way its kind is
 * drawn: a point as a sphere, a line as a band along each segment, a shape triangle by triangle.
 * Each distance passes through one local function that keeps the smallest so far, so the kinds
 * compete on equal terms. FeatureOf skips the ray and wraps an object that is already known, with
 * a distance the caller supplies.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>Finds the nearest feature a ray meets among the points, lines and shapes built under a container.</summary>
public static class FeaturePicker
{
    /// <summary>
    /// The direction must have unit length, since the ray tests return distances along it. The
    /// slack widens points and lines in proportion to distance: 0.002 adds one unit at distance
    /// 500. Shapes get none.
    /// </summary>
    public static FeatureHit? Pick(Transform container, Vector3 origin, Vector3 direction, float slack)
    {
        FeatureHit? best = null;
        void consider(float? distance, FeatureHandle handle)
        {
            // A null distance is a miss, and a handle without a record is passed over. The
            // comparison is strict, so at equal distances the feature tested first stays.
            if (distance is { } d && handle.Feature is { } feature && (best is null || d < best.Value.Distance))
            {
                best = new FeatureHit(feature, handle.Kind, d, handle);
            }
        }

        var features = new List<FeatureHandle>();
        collect(container, features);
        // A dataset's points share one mesh: its size is measured once.
        (Mesh? Mesh, float HalfSize) measured = (null, 0);
        foreach (var feature in features)
        {
            var transform = feature.Transform;
            switch (feature.Kind)
            {
                case FeatureKind.Point:
                    {
                        var mesh = feature.SceneObject.GetComponent<MeshHolder>()?.Mesh;
                        // Only the last mesh measured is remembered; a point with another mesh has
                        // it measured anew, so mixed meshes cost time but still get their own
                        // size.
                        if (mesh is not null && mesh != measured.Mesh)
                        {
                            measured = (mesh, halfSize(mesh));
                        }
                        // Without a mesh the radius is 0, and the point can be hit only through
                        // the slack.
                        var radius = mesh is null ? 0 : measured.HalfSize * maxScale(transform);
                        consider(RayTests.Sphere(origin, direction, transform.Position, radius, slack), feature);
                        break;
                    }
                case FeatureKind.Line:
                    {
                        if (feature.SceneObject.GetComponent<PolylineRenderer>() is not { } renderer)
                        {
                            break;
                        }
                        // A line kept in world space has its width in world units already;
                        // otherwise the object's scale applies, so width 2 at scale 3 gives a half
                        // width of 3.
                        var halfWidth = renderer.Width * 0.5f * (renderer.PointsInWorldSpace ? 1 : maxScale(transform));
                        var previous = (Vector3?)null;
                        foreach (var p in renderer.WorldPoints())
                        {
                            // The first point only opens the line, so a line of one point has no
                            // segment to hit.
                            if (previous is { } a)
                            {
                                consider(RayTests.Band(origin, direction, a, p, halfWidth, slack), feature);
                            }
                            previous = p;
                        }
                        break;
                    }
                case FeatureKind.Shape:
                    {
                        if (feature.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { } mesh)
                        {
                            break;
                        }
                        var toWorld = transform.LocalToWorld;
                        var vertices = mesh.Vertices;
                        var triangles = mesh.Triangles;
                        // Three indices make a triangle and an incomplete tail is ignored: with 7
                        // indices the loop stops after i = 3.
                        for (var i = 0; i + 2 < triangles.Count; i += 3)
                        {
                            // The corners go to world space first, so that the distance compares
                            // with those of points and lines.
                            consider(
                                RayTests.Triangle(origin, direction,
                                    Vector3.Transform(vertices[triangles[i]], toWorld),
                                    Vector3.Transform(vertices[triangles[i + 1]], toWorld),
                                    Vector3.Transform(vertices[triangles[i + 2]], toWorld)),
                                feature);
                        }
                        break;
                    }
            }
        }
        return best;
    }

    /// <summary>The feature that <paramref name="o"/> draws, at <paramref name="distance"/>; null for an object that draws none.</summary>
    public static FeatureHit? FeatureOf(SceneObject o, float distance) =>
        o.GetComponent<FeatureHandle>() is { Feature: { } feature } handle ? new FeatureHit(feature, handle.Kind, distance, handle) : null;

    /// <summary>The features of the active objects below <paramref name="root"/>, in one walk without iterators: a dataset holds tens of thousands of objects.</summary>
    private static void collect(Transform root, List<FeatureHandle> features)
    {
        // The root's own components count too, and its active flag is not checked. The last child
        // pushed is popped first, so later siblings are tested before earlier ones.
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var transform = pending.Pop();
            var components = transform.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is FeatureHandle { IsDestroyed: false } feature)
                {
                    features.Add(feature);
                }
            }
            var children = transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                // An inactive child is not pushed, which leaves out everything below it as well.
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

    /// <summary>
    /// Absolute values keep a mirrored object's size positive: a scale of (1, -3, 2) gives 3.
    /// </summary>
    private static float maxScale(Transform transform)
    {
        var scale = transform.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }
}
