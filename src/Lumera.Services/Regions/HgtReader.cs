using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumera.Services.Regions;

/// <summary>
/// Reads an SRTM height file: a square grid of big-endian 16-bit heights, its size given by the file's length and
/// its place by its name (N47E008.hgt covers 47..48 °N, 8..9 °E, its outer samples on those lines), -32768 for a void.
/// </summary>
internal static partial class HgtReader
{
    private const int wgs84 = 4326;
    private const short voidValue = -32768;

    public static bool Handles(string file) => file.EndsWith(".hgt", StringComparison.OrdinalIgnoreCase);

    public static ElevationRaster Read(string file)
    {
        if (tileName().Match(Path.GetFileName(file)) is not { Success: true } name)
        {
            throw new RegionInputException(file, "an SRTM height file has no placement but its name, and this name is not of the form N47E008.hgt");
        }

        var bytes = File.ReadAllBytes(file);
        var side = (int)Math.Round(Math.Sqrt(bytes.Length / 2.0));
        if (side < 2 || (long)side * side * 2 != bytes.Length)
        {
            throw new RegionInputException(file, $"{bytes.Length} bytes are not a square grid of 16-bit heights");
        }

        var latitude = int.Parse(name.Groups[2].Value, CultureInfo.InvariantCulture) * (name.Groups[1].Value.Equals("S", StringComparison.OrdinalIgnoreCase) ? -1 : 1);
        var longitude = int.Parse(name.Groups[4].Value, CultureInfo.InvariantCulture) * (name.Groups[3].Value.Equals("W", StringComparison.OrdinalIgnoreCase) ? -1 : 1);
        var samples = new float[side * side];
        for (var k = 0; k < samples.Length; k++)
        {
            samples[k] = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(k * 2));
        }

        // Samples sit on the degree lines, so the pixel corners lie half a step outside them.
        var step = 1.0 / (side - 1);
        return new ElevationRaster(file, side, side, samples, voidValue, wgs84, (longitude - (step / 2), latitude + 1 + (step / 2), step, 0, 0, -step));
    }

    [GeneratedRegex(@"^([NS])(\d{2})([EW])(\d{3})\.hgt$", RegexOptions.IgnoreCase)]
    private static partial Regex tileName();
}
