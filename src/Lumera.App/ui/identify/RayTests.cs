using System.Numerics;

/// <summary>Where a ray from the eye meets the shapes features are drawn as: spheres, bands along segments, triangles.</summary>
/// <remarks>Every answer is the distance along the (unit) ray to the hit, or null for a miss; nothing behind the ray's origin counts.</remarks>
public static class RayTests
{
    /// <param name="slack">Added to the radius per unit of distance: a few pixels' worth, so that far points can still be hit.</param>
    public static float? Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float slack = 0)
    {
        var toCenter = center - origin;
        var along = Vector3.Dot(toCenter, direction);
        radius += slack * MathF.Max(along, 0);
        var squaredMiss = toCenter.LengthSquared() - along * along;
        var squaredRadius = radius * radius;
        if (squaredMiss > squaredRadius)
        {
            return null;
        }
        var half = MathF.Sqrt(squaredRadius - squaredMiss);
        var near = along - half;
        var far = along + half;
        return near >= 0 ? near : far >= 0 ? 0 : null;
    }

    /// <summary>The ray meets a band of <paramref name="halfWidth"/> around segment ab when it passes that close to it; the answer is the distance along the ray to its closest approach.</summary>
    /// <param name="slack">Added to the half width per unit of distance, as for spheres.</param>
    public static float? Band(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float halfWidth, float slack = 0)
    {
        var (along, gap) = closestApproach(origin, direction, a, b);
        return gap <= halfWidth + slack * along ? along : null;
    }

    /// <summary>Either face of triangle v0 v1 v2.</summary>
    public static float? Triangle(Vector3 origin, Vector3 direction, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        const float parallel = 1e-9f;
        var edge1 = v1 - v0;
        var edge2 = v2 - v0;
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < parallel)
        {
            return null;
        }
        var inverse = 1f / determinant;
        var s = origin - v0;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0 || u > 1)
        {
            return null;
        }
        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0 || u + v > 1)
        {
            return null;
        }
        var t = Vector3.Dot(edge2, q) * inverse;
        return t >= 0 ? t : null;
    }

    /// <summary>The distance along the ray to its point nearest segment ab, and how far apart the two are there.</summary>
    private static (float Along, float Gap) closestApproach(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b)
    {
        var segment = b - a;
        var w = origin - a;
        var segmentLength2 = Vector3.Dot(segment, segment);
        var d = Vector3.Dot(direction, segment);
        var e = Vector3.Dot(direction, w);
        var f = Vector3.Dot(segment, w);
        float along;
        float s;
        var denominator = segmentLength2 - d * d;
        if (segmentLength2 <= float.Epsilon)
        {
            // A segment of no length is a point.
            along = -e;
            s = 0;
        }
        else
        {
            s = denominator > 1e-9f * segmentLength2 ? Math.Clamp((f - d * e) / denominator, 0, 1) : 0;
            along = d * s - e;
            // With the ray's point fixed, the segment's nearest point may lie past an end.
            s = Math.Clamp((f + along * d) / segmentLength2, 0, 1);
            along = Vector3.Dot(a + segment * s - origin, direction);
        }
        along = Math.Max(along, 0);
        var gap = Vector3.Distance(origin + direction * along, a + segment * s);
        return (along, gap);
    }
}
