using System.Diagnostics;
using System.Globalization;

namespace Lumera.Import.Tests;

/// <summary>GDAL's command-line tools (Debian's gdal-bin), the independent side of these tests.</summary>
internal static class Gdal
{
    private static readonly Lazy<string?> unavailable = new(probe);

    /// <summary>Why GDAL cannot be used here; null when it can.</summary>
    public static string? Unavailable => unavailable.Value;

    /// <summary>Runs a GDAL tool and returns what it printed; data axes in easting, northing order as ogr2ogr uses them.</summary>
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
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
        }
        return output;
    }

    /// <summary>GDAL's own transformation of positions between two reference systems given as GDAL understands them.</summary>
    public static (double X, double Y)[] Transform(string source, string target, IEnumerable<(double X, double Y)> positions)
    {
        var input = string.Concat(positions.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R}\n")));
        var output = Run("gdaltransform", input, "-s_srs", source, "-t_srs", target, "-output_xy");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(parts => (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture)))
            .ToArray();
    }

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
