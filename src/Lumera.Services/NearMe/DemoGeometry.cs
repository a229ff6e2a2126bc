using System.Globalization;

namespace Lumera.Services.NearMe;

/// <summary>Shapes and measures the demo layers share: coordinates on the ground, bent paths, rings, distances along lines.</summary>
internal static class DemoGeometry
{
    private const double lineStep = 40;

    public static double[] Coordinate(MapPoint p, double lift) => [Round(p.X), Round(p.Y), Round(HeightField.At(p) + lift)];

    public static double[] Flat(MapPoint p, double height) => [Round(p.X), Round(p.Y), Round(height)];

    public static MapPoint Polar(double angle, double radius) => new(Math.Cos(angle) * radius, Math.Sin(angle) * radius);

    /// <summary>Control points from one end to the other with sideways bends of up to the given share of the distance.</summary>
    public static List<MapPoint> Meander(MapPoint from, MapPoint to, int bends, double amplitude, ref DemoRandom random)
    {
        var along = to - from;
        var side = new MapPoint(-along.Y, along.X);
        var points = new List<MapPoint> { from };
        for (var k = 1; k <= bends; k++)
        {
            var t = (double)k / (bends + 1);
            points.Add(from + (along * t) + (side * random.Range(-amplitude, amplitude)));
        }

        points.Add(to);
        return points;
    }

    /// <summary>A closed ring of jittered radius; outer rings counter-clockwise, holes clockwise.</summary>
    public static List<MapPoint> Ring(MapPoint centre, double radius, int count, bool counterClockwise, ref DemoRandom random)
    {
        var ring = new List<MapPoint>(count + 1);
        for (var k = 0; k < count; k++)
        {
            var angle = 2 * Math.PI * k / count * (counterClockwise ? 1 : -1);
            ring.Add(centre + Polar(angle, radius * random.Range(0.8, 1.1)));
        }

        ring.Add(ring[0]);
        return ring;
    }

    public static NearMeLine Line(string id, string name, string type, List<MapPoint> controls, double lift, List<NearMeAttribute> attributes) =>
        new()
        {
            Id = id,
            Name = name,
            Type = type,
            Points = Densify(controls).Select(p => Coordinate(p, lift)).ToArray(),
            Attributes = attributes,
        };

    /// <summary>Vertices about every 40 m, so lines follow the ground instead of cutting through hills.</summary>
    public static IEnumerable<MapPoint> Densify(List<MapPoint> controls)
    {
        yield return controls[0];
        for (var k = 1; k < controls.Count; k++)
        {
            var from = controls[k - 1];
            var to = controls[k];
            var steps = Math.Max(1, (int)Math.Ceiling((to - from).Length / lineStep));
            for (var s = 1; s <= steps; s++)
            {
                yield return s == steps ? to : MapPoint.Lerp(from, to, (double)s / steps);
            }
        }
    }

    public static double PathLength(double[][] path)
    {
        var length = 0.0;
        for (var k = 1; k < path.Length; k++)
        {
            length += Math.Sqrt(square(path[k][0] - path[k - 1][0]) + square(path[k][1] - path[k - 1][1]));
        }

        return length;
    }

    /// <summary>The position at a distance along a path, and the compass heading of the segment it lies on.</summary>
    public static (double[] Position, double Heading) AlongPath(double[][] path, double distance)
    {
        for (var k = 1; k < path.Length; k++)
        {
            var (a, b) = (path[k - 1], path[k]);
            var segment = Math.Sqrt(square(b[0] - a[0]) + square(b[1] - a[1]));
            if (distance <= segment || k == path.Length - 1)
            {
                var t = segment > 0 ? Math.Clamp(distance / segment, 0, 1) : 0;
                var heading = (Math.Atan2(b[0] - a[0], b[1] - a[1]) * 180 / Math.PI + 360) % 360;
                return ([a[0] + ((b[0] - a[0]) * t), a[1] + ((b[1] - a[1]) * t), a[2] + ((b[2] - a[2]) * t)], heading);
            }

            distance -= segment;
        }

        return (path[0], 0);
    }

    public static double Round(double value) => Math.Round(value, 2);

    public static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static double square(double value) => value * value;
}
