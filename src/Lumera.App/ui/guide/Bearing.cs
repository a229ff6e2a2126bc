using System.Globalization;
using System.Numerics;

/// <summary>Distances and compass bearings between scene positions, read off the ground (x east, z north), in metres at the global scale.</summary>
public static class Bearing
{
    private static readonly string[] points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    /// <summary>Degrees clockwise from north, 0 to 360, from <paramref name="from"/> towards <paramref name="to"/>; 0 when they stand on one spot.</summary>
    public static float Degrees(Vector3 from, Vector3 to)
    {
        var east = to.X - from.X;
        var north = to.Z - from.Z;
        if (east == 0 && north == 0)
        {
            return 0;
        }
        var degrees = MathF.Atan2(east, north) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>The heading of a forward direction, degrees clockwise from north.</summary>
    public static float HeadingOf(Vector3 forward) => Degrees(Vector3.Zero, forward);

    /// <summary>Metres along the ground between two scene positions, <paramref name="scale"/> scene units to the metre on each axis.</summary>
    public static float GroundMetres(Vector3 from, Vector3 to, Vector3 scale) =>
        new Vector2((to.X - from.X) / scale.X, (to.Z - from.Z) / scale.Z).Length();

    /// <summary>The nearest of the eight compass points.</summary>
    public static string CompassPoint(float degrees) => points[(int)MathF.Round(((degrees % 360) + 360) % 360 / 45f) % 8];

    /// <summary>"120 m · 45° NE".</summary>
    public static string Describe(float metres, float degrees) =>
        string.Create(CultureInfo.InvariantCulture, $"{Distance(metres)} · {MathF.Round(degrees) % 360:0}° {CompassPoint(degrees)}");

    /// <summary>Whole metres below a kilometre, kilometres with one decimal above.</summary>
    public static string Distance(float metres) =>
        metres < 1000 ? string.Create(CultureInfo.InvariantCulture, $"{metres:0} m") : string.Create(CultureInfo.InvariantCulture, $"{metres / 1000:0.0} km");
}
