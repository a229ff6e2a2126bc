using System.Numerics;

namespace Lumera.Engine;

/// <summary>Draws a line through points as a band of constant width that faces the camera, its colour running from start to end.</summary>
public sealed class PolylineRenderer : Component
{
    private readonly List<Vector3> points = [];

    /// <summary>Width in scene units.</summary>
    public float Width
    {
        get;
        set
        {
            field = value;
            changed();
        }
    } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Closed
    {
        get;
        set
        {
            field = value;
            changed();
        }
    }

    /// <summary>Points are world positions; otherwise positions in the object's local space.</summary>
    public bool PointsInWorldSpace
    {
        get;
        set
        {
            field = value;
            changed();
        }
    } = true;

    /// <summary>Tints the line; its picture is not used.</summary>
    public Material? Material { get; set; }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Bumped by every change of the points, width, closing or space, not of the colours: a backend rebuilds a line's band only then.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PointCount
    {
        get => points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < points.Count)
            {
                points.RemoveRange(value, points.Count - value);
            }
            while (points.Count < value)
            {
                points.Add(Vector3.Zero);
            }
            changed();
        }
    }

    public void SetPoint(int index, Vector3 point)
    {
        points[index] = point;
        changed();
    }

    public void SetPoints(IEnumerable<Vector3> newPoints)
    {
        points.Clear();
        changed();
        points.AddRange(newPoints);
    }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPoints()
    {
        if (PointsInWorldSpace)
        {
            return points;
        }
        var toWorld = Transform.LocalToWorld;
        return points.Select(p => Vector3.Transform(p, toWorld));
    }

    /// <summary>The colour at a fraction of the way (0 start, 1 end), tinted by the material.</summary>
    public Color ColorAt(float fraction)
    {
        var color = Color.Lerp(StartColor, EndColor, fraction);
        return Material is null ? color : color.Multiply(Material.Color);
    }

    protected override void OnEnabled() => DrawList.Of(Game).Add(this);

    private void changed() => Version++;

    protected override void OnDisabled() => DrawList.Of(Game).Remove(this);
}
