using System.Diagnostics;
using System.Globalization;

namespace Lumera.Services.Tests.Regions;

/// <summary>GDAL's and osmium's command-line tools (Debian's gdal-bin and osmium-tool): the independent side of the region tests.</summary>
internal static class FixtureTools
{
    private static readonly Lazy<string?> unavailable = new(probe);

    /// <summary>Why the tools cannot be used here; null when they can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>Runs a tool and returns what it printed; a failure throws with its error output.</summary>
    public static string Run(string tool, string? input, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = input is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["OSR_DEFAULT_AXIS_MAPPING_STRATEGY"] = "TRADITIONAL_GIS_ORDER";
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        // Fed while its output is read: a tool that answers line by line would otherwise stall on a full pipe.
        var feeding = input is null ? Task.CompletedTask : Task.Run(() =>
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        });
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        feeding.Wait();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
    }

    /// <summary>GDAL's transformation of positions between two reference systems.</summary>
    public static (double X, double Y)[] Transform(string source, string target, IEnumerable<(double X, double Y)> positions) =>
        [.. lines(Run("gdaltransform", text(positions), "-s_srs", source, "-t_srs", target, "-output_xy")).Select(p => (p[0], p[1]))];

    /// <summary>The value GDAL reads at each position (longitude, latitude), or null where it reports no data.</summary>
    public static double?[] ValuesAt(string raster, IEnumerable<(double Longitude, double Latitude)> positions)
    {
        var output = Run("gdallocationinfo", text(positions), "-valonly", "-wgs84", raster);
        var noData = Run("gdalinfo", null, raster).Split('\n').FirstOrDefault(l => l.Contains("NoData Value=", StringComparison.Ordinal))?.Split('=')[1].Trim();
        return [.. output.Split('\n').SkipLast(1).Select(v => v.Trim() == noData ? (double?)null : double.Parse(v, CultureInfo.InvariantCulture))];
    }

    private static string text(IEnumerable<(double, double)> positions) =>
        string.Concat(positions.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Item1:R} {p.Item2:R}\n")));

    private static IEnumerable<double[]> lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());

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
