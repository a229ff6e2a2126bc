using Lumera.Testing;

namespace Lumera.Import.Tests;

/// <summary>GDAL's command-line tools (Debian's gdal-bin), the independent side of these tests.</summary>
internal static class Gdal
{
    private static readonly Lazy<string?> unavailable = new(probe);

    /// <summary>Why GDAL cannot be used here; null when it can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>Runs a GDAL tool and returns what it printed; data axes in easting, northing order as ogr2ogr uses them.</summary>
    public static string Run(string tool, string? input, params string[] arguments) => GeoTools.Run(tool, input, arguments);

    /// <summary>GDAL's own transformation of positions between two reference systems given as GDAL understands them.</summary>
    public static (double X, double Y)[] Transform(string source, string target, IEnumerable<(double X, double Y)> positions) =>
        GeoTools.Transform(source, target, positions);

    private static string? probe()
    {
        try
        {
            Run("ogr2ogr", null, "--version");
            return null;
        }
        catch (Exception e)
        {
            return $"GDAL's ogr2ogr is not usable here (Debian package gdal-bin): {e.Message}";
        }
    }
}
