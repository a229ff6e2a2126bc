/*
 * Turns command-line arguments into one region import and reports on it. `parse` separates the
 * import's own options from the arguments left over, and `Run` feeds those leftovers to the
 * configuration that yields the data folder, the database and the cell size limit.
 * `RegionImport.Run` then does the work, calling back into `ProgressBar.Show` as it goes. The exit
 * code is 0 after an import, 1 when a caught exception stops it and 2 when the arguments don't
 * parse.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Lumera.Services.Regions;

/// <summary>
/// The command <c>import-region --dem FILE... --osm FILE [--name NAME]</c>: imports into the database of the usual
/// settings (<c>--DataFolder</c>, <c>--Services:Database</c>, ...), with a progress bar and a summary.
/// </summary>
internal static class RegionImportCommand
{
    public const string Name = "import-region";

    private const string usage = "Usage: import-region --dem FILE... --osm FILE [--name NAME] [--DataFolder FOLDER] [--Services:Database DATABASE]";
    private const int barWidth = 30;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (parse(args) is not { } parsed)
        {
            error.WriteLine(usage);
            return 2;
        }

        var (dem, osm, name, settingArgs) = parsed;
        try
        {
            // Later sources override earlier ones: a command-line setting beats an environment
            // variable, which beats appsettings.json.
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(settingArgs)
                .Build();
            // An empty DataFolder counts as unset and falls back to the default.
            var dataFolder = configuration["DataFolder"] is { Length: > 0 } folder ? folder : DefaultDataFolder.Path;
            var settings = new ServiceSettings(configuration, dataFolder);
            OwnerOnly.Folder(dataFolder);
            using var database = new ServiceDatabase(settings.Database);
            var bar = new ProgressBar(output);
            var summary = RegionImport.Run(new RegionImportRequest { ElevationFiles = dem, OsmFile = osm, Name = name, CellByteLimit = settings.RegionCellBytes }, database, bar.Show);
            // The bar leaves the cursor on its own line, so it has to be ended before the summary
            // is written.
            bar.End();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Imported region \"{summary.Name}\" into {database.Location}: {summary.Cells} cells in {summary.Elapsed.TotalSeconds:0.0} s"));
            foreach (var (kind, count) in summary.Features)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kind,-8} {count,9}"));
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {summary.LeftOutside} features lay wholly outside the cells and were left out"));
            output.WriteLine("Regions stored: " + string.Join(", ", new RegionStore(database).Regions().Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name} ({r.Cells} cells)"))));
            return 0;
        }
        catch (Exception e) when (e is RegionInputException or ServiceStartException or IOException or UnauthorizedAccessException)
        {
            // An exception skips `bar.End`, so the line the bar may have left open is closed here.
            output.WriteLine();
            error.WriteLine($"Nothing was imported. {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Gives null unless there is at least one elevation file and an extract. Repeated `--dem`
    /// options add up, while the last `--osm` or `--name` wins.
    /// </summary>
    private static (string[] Dem, string Osm, string? Name, string[] Settings)? parse(string[] args)
    {
        var dem = new List<string>();
        string? osm = null, name = null;
        var rest = new List<string>();
        for (var k = 0; k < args.Length; k++)
        {
            switch (args[k])
            {
                case "--dem":
                    // Stops with k on the last file taken, so for `--dem a.hgt b.hgt --osm x.pbf`
                    // the loop's own increment lands on `--osm`.
                    while (k + 1 < args.Length && !args[k + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        dem.Add(args[++k]);
                    }

                    break;
                // Without a value after it the option fails this guard and drops to the default
                // case, leaving osm unset.
                case "--osm" when k + 1 < args.Length:
                    osm = args[++k];
                    break;
                case "--name" when k + 1 < args.Length:
                    name = args[++k];
                    break;
                default:
                    rest.Add(args[k]);
                    break;
            }
        }

        return dem.Count > 0 && osm is not null ? ([.. dem], osm, name, [.. rest]) : null;
    }

    /// <summary>One line redrawn in place: the stage, a bar and the share done, written again only when it changes.</summary>
    private sealed class ProgressBar(TextWriter output)
    {
        /// <summary>
        /// The last line drawn, without its padding; empty until the first draw.
        /// </summary>
        private string last = "";

        public void Show(string stage, double done)
        {
            // Clamped because a negative repeat count would throw below; a share of 0.5 fills 15
            // of the 30 places.
            var filled = (int)Math.Round(Math.Clamp(done, 0, 1) * barWidth);
            var line = string.Create(CultureInfo.InvariantCulture, $"\r[{new string('#', filled)}{new string('.', barWidth - filled)}] {done * 100,3:0}% {stage}");
            if (line != last)
            {
                // Padded so that a shorter stage name wipes out the end of a longer one.
                output.Write(line.PadRight(Math.Max(line.Length, last.Length)));
                output.Flush();
                last = line;
            }
        }

        public void End()
        {
            if (last.Length > 0)
            {
                output.WriteLine();
            }
        }
    }
}
