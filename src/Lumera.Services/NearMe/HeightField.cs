namespace Lumera.Services.NearMe;

/// <summary>
/// The demo world's ground height: smooth value noise over the position on the globe. It depends on the
/// position alone, never on the cell asking, so terrain, lines and points of neighbouring cells meet without steps.
/// </summary>
internal static class HeightField
{
    private const double earthRadius = 6371000.0;
    private const double baseHeight = 450.0;
    private const double degToRad = Math.PI / 180.0;

    private static readonly (double Wavelength, double Amplitude)[] octaves =
    [
        (12000, 300),
        (4000, 150),
        (1500, 60),
        (600, 20),
        (250, 6),
    ];

    /// <summary>The ground height in metres at a place given in degrees.</summary>
    public static double At(double latitude, double longitude)
    {
        // On the unit sphere rather than in degrees: no seam at the antimeridian and no squeeze at the poles.
        var cosLat = Math.Cos(latitude * degToRad);
        var x = cosLat * Math.Cos(longitude * degToRad) * earthRadius;
        var y = cosLat * Math.Sin(longitude * degToRad) * earthRadius;
        var z = Math.Sin(latitude * degToRad) * earthRadius;
        var height = baseHeight;
        for (var i = 0; i < octaves.Length; i++)
        {
            var (wavelength, amplitude) = octaves[i];
            height += amplitude * noise(x / wavelength, y / wavelength, z / wavelength, (ulong)i);
        }

        return height;
    }

    public static double At(MapPoint p) => At(WebMercator.Latitude(p), WebMercator.Longitude(p));

    /// <summary>Value noise in [-1, 1] with a quintic fade, so the surface and its slope are continuous.</summary>
    private static double noise(double x, double y, double z, ulong octave)
    {
        var ix = Math.Floor(x);
        var iy = Math.Floor(y);
        var iz = Math.Floor(z);
        var u = fade(x - ix);
        var v = fade(y - iy);
        var w = fade(z - iz);
        var (lx, ly, lz) = ((long)ix, (long)iy, (long)iz);
        var x00 = lerp(lattice(lx, ly, lz, octave), lattice(lx + 1, ly, lz, octave), u);
        var x10 = lerp(lattice(lx, ly + 1, lz, octave), lattice(lx + 1, ly + 1, lz, octave), u);
        var x01 = lerp(lattice(lx, ly, lz + 1, octave), lattice(lx + 1, ly, lz + 1, octave), u);
        var x11 = lerp(lattice(lx, ly + 1, lz + 1, octave), lattice(lx + 1, ly + 1, lz + 1, octave), u);
        return lerp(lerp(x00, x10, v), lerp(x01, x11, v), w);
    }

    private static double lattice(long x, long y, long z, ulong octave) =>
        (DemoRandom.Unit(DemoRandom.Hash(DemoRandom.Hash((ulong)x, (ulong)y, (ulong)z), octave)) * 2) - 1;

    private static double fade(double t) => t * t * t * ((t * ((t * 6) - 15)) + 10);

    private static double lerp(double a, double b, double t) => a + ((b - a) * t);
}
