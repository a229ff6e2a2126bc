using System.Diagnostics;
using System.Globalization;

namespace Lumera.Testing;

/// <summary>Command-line tools of GDAL and osmium (Debian's gdal-bin and osmium-tool), the independent side of the geographic tests.</summary>
internal static class GeoTools
{
    /// <summary>Runs a tool and returns what it printed; data axes in easting, northing order; a failure throws with its error output.</summary>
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

    /// <summary>GDAL's own transformation of positions between two reference systems given as GDAL understands them.</summary>
    public static (double X, double Y)[] Transform(string source, string target, IEnumerable<(double X, double Y)> positions) =>
        [.. numbers(Run("gdaltransform", Text(positions), "-s_srs", source, "-t_srs", target, "-output_xy")).Select(p => (p[0], p[1]))];

    /// <summary>Positions as the tools read them, one "x y" a line.</summary>
    public static string Text(IEnumerable<(double, double)> positions) =>
        string.Concat(positions.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Item1:R} {p.Item2:R}\n")));

    private static IEnumerable<double[]> numbers(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
}
