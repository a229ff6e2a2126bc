using System.Numerics;
using Lumera.Engine;

/// <summary>Where a built feature lies for someone walking to it: a point's position, a line's vertex nearest the viewer, a shape's centre.</summary>
public static class FeatureLocation
{
    public static Vector3 Nearest(FeatureHandle handle, Vector3 viewer)
    {
        if (handle.Kind == FeatureKind.Line && handle.SceneObject.GetComponent<PolylineRenderer>() is { PointCount: > 0 } line)
        {
            var best = handle.Transform.Position;
            var bestDistance = float.MaxValue;
            foreach (var p in line.WorldPoints())
            {
                var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(viewer.X, viewer.Z));
                if (d < bestDistance)
                {
                    (best, bestDistance) = (p, d);
                }
            }
            return best;
        }
        return handle.Transform.Position;
    }
}
