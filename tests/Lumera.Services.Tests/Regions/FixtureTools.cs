using System.Globalization;
using Lumera.Testing;

namespace Lumera.Services.Tests.Regions;

/// <summary>GDAL's and osmium's command-line tools (Debian's gdal-bin and osmium-tool): the independent side of the region tests.</summary>
internal static class FixtureTools
{
    private static readonly Lazy<string?> unavailable = new(probe);

    /// <summary>Why the tools cannot be used here; null when they can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>Runs a tool and returns what it printed; a failure throws with its error output.</summary>
    public static string Run(string tool, string? input, params string[] arguments) => GeoTools.Run(tool, input, arguments);

    /// <summary>GDAL's transformation of positions between two reference systems.</summary>
    public static (double X, double Y)[] Transform(string source, string target, IEnumerable<(double X, double Y)> positions) =>
        GeoTools.Transform(source, target, positions);

    /// <summary>The value GDAL reads at each position (longitude, latitude), or null where it reports no data.</summary>
    public static double?[] ValuesAt(string raster, IEnumerable<(double Longitude, double Latitude)> positions)
    {
        var output = Run("gdallocationinfo", GeoTools.Text(positions), "-valonly", "-wgs84", raster);
        var noData = Run("gdalinfo", null, raster).Split('\n').FirstOrDefault(l => l.Contains("NoData Value=", StringComparison.Ordinal))?.Split('=')[1].Trim();
        return [.. output.Split('\n').SkipLast(1).Select(v => v.Trim() == noData ? (double?)null : double.Parse(v, CultureInfo.InvariantCulture))];
    }

    private static string? probe()
    {
        foreach (var (tool, package) in new[] { ("gdal_translate", "gdal-bin"), ("gdalwarp", "gdal-bin"), ("gdallocationinfo", "gdal-bin"), ("osmium", "osmium-tool") })
        {
            try
            {
                Run(tool, null, "--version");
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return $"{tool} is not usable here (Debian package {package}): {e.Message}";
            }
        }
        return null;
    }
}
