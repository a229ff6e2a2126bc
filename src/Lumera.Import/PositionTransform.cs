using ProjNet.CoordinateSystems.Transformations;

namespace Lumera.Import;

/// <summary>Moves positions from one reference system to another; x is easting or longitude, y northing or latitude.</summary>
public sealed class PositionTransform
{
    private readonly MathTransform? transform;

    internal PositionTransform(MathTransform? transform)
    {
        this.transform = transform;
    }

    public bool IsIdentity => transform is null;

    public (double X, double Y) Apply(double x, double y)
    {
        if (transform is null)
        {
            return (x, y);
        }
        var (tx, ty) = transform.Transform(x, y);
        return (tx, ty);
    }

    /// <summary>
    /// The horizontal position of a point at a height: a datum shift runs through the earth's centre, so a point
    /// high above the ellipsoid lands a few centimetres from one on it. The height itself is left as it is.
    /// </summary>
    public (double X, double Y) Apply(double x, double y, double height)
    {
        if (transform is null)
        {
            return (x, y);
        }
        var z = height;
        transform.Transform(ref x, ref y, ref z);
        return (x, y);
    }

    /// <summary>Transforms interleaved x, y pairs in place.</summary>
    public void Apply(Span<double> xy)
    {
        if (xy.Length % 2 != 0)
        {
            throw new ArgumentException("Positions come in x, y pairs: the span's length must be even.", nameof(xy));
        }
        if (transform is null || xy.IsEmpty)
        {
            return;
        }
        for (var i = 0; i < xy.Length; i += 2)
        {
            transform.Transform(ref xy[i], ref xy[i + 1]);
        }
    }
}
