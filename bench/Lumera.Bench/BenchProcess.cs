using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Lumera.Bench;

/// <summary>Runs one measurement in a fresh process of this program and reads back the figures it prints.</summary>
/// <remarks>
/// A process measures best alone: in a shared one, what ran before (its garbage, its warmed or
/// cooled caches, a window closed and opened again) changes the time of what runs after.
/// </remarks>
internal static class BenchProcess
{
    /// <summary>The start of the one line a measuring process prints with its figures.</summary>
    public const string ResultPrefix = "result";

    /// <summary>Starts this program with <paramref name="arguments"/> and returns the figures of its result line by name.</summary>
    /// <exception cref="InvalidOperationException">The process failed or printed no result.</exception>
    public static Dictionary<string, double> Run(params string[] arguments)
    {
        var start = StartInfo(arguments);
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The measuring process did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(ResultPrefix + " ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
        {
            throw new InvalidOperationException($"The measuring process ({string.Join(' ', arguments)}) ended with {process.ExitCode} and printed:\n{output}");
        }
        return line[(ResultPrefix.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => double.Parse(pair[1], CultureInfo.InvariantCulture));
    }

    /// <summary>How to start this program again, as an apphost or through the dotnet host, with <paramref name="arguments"/>.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The program's path is unknown.");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    /// <summary>Prints the result line that <see cref="Run"/> reads.</summary>
    public static void Report(IEnumerable<(string Name, double Value)> figures) =>
        Console.WriteLine(ResultPrefix + " " + string.Join(' ', figures.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name}={f.Value:R}"))));

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN
            : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
            : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
