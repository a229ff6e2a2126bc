/*
 * Measures a region import against command-line tools that do comparable work, then the serving of
 * what was imported. The parent run writes a synthetic raster and extract, and in each round
 * starts the import and the library-only read through BenchProcess, which come back in through
 * RunImport and report by a printed result line. The tools osmium and gdalwarp are timed as
 * processes of their own. Every round imports into one database file, which the services open
 * afterwards for the serving comparison, so the rounds must finish first. The temporary folder
 * holds all of this and is deleted at the end, even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services;
using Lumera.Services.Regions;

namespace Lumera.Bench;

/// <summary>
/// The region import of a region of 144 km² (a 10 m height grid in the Swiss grid, 1200 x 1200 samples) and an
/// extract of 100,000 ways, each import in a fresh process for its peak memory, beside osmium reading the same PBF
/// and gdalwarp resampling the same raster to Web Mercator, in turns; then the imported cells' terrain served
/// beside generated cells' (stored already, so both are reads).
/// </summary>
public static class RegionBenchmark
{
    public const string Switch = "--region-bench";
    /// <summary>
    /// Passed to the child process, where it leads to RunImport instead of RunAsync.
    /// </summary>
    public const string ImportSwitch = "--region-import";

    /// <summary>
    /// The lower left corner and the sample spacing in metres of EPSG:2056; 1200 samples of 10 m
    /// make a side of 12 km.
    /// </summary>
    private const double west = 2676000, south = 1242000, spacing = 10;
    private const int side = 1200;
    private const int ways = 100_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = option(args, "--rounds", 3);
        var seconds = option(args, "--seconds", 5);
        var folder = Directory.CreateTempSubdirectory("lumera-region-bench-").FullName;
        try
        {
            var (dem, osm) = makeRegion(folder);
            Console.WriteLine($"region import: {side * spacing / 1000:0} x {side * spacing / 1000:0} km raster ({side} x {side} samples, Float32, EPSG:2056), {ways:N0} ways in {new FileInfo(osm).Length / 1e6:0.0} MB of PBF; {rounds} rounds in turns; {Environment.ProcessorCount} processors (shared machine: ratios hold better than absolute figures)");
            var results = new List<(Dictionary<string, double> Import, double Library, double Osmium, double Warp)>();
            var database = Path.Combine(folder, "services.db");
            for (var round = 0; round < rounds; round++)
            {
                var import = BenchProcess.Run(ImportSwitch, "--dem", dem, "--osm", osm, "--database", database);
                // This child only reads the extract and prints no import stages, so just its "osm"
                // figure is taken.
                var library = BenchProcess.Run(ImportSwitch, "--library-only", "--osm", osm)["osm"];
                var osmium = timed("osmium", "cat", "--no-progress", "-O", "-f", "opl", "-o", "/dev/null", osm);
                var warp = timed("gdalwarp", "-q", "-overwrite", "-t_srs", "EPSG:3857", "-r", "bilinear", dem, Path.Combine(folder, "warped.tif"));
                results.Add((import, library, osmium, warp));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {round + 1}: import {import["total"]:0.00} s (rasters and cells {import["raster"] + import["cells"]:0.00} s, extract {import["osm"]:0.00} s of which OsmSharp alone {library:0.00} s, layers made and stored {import["store"]:0.00} s; {import["cellcount"]:0} cells), peak {import["peakmb"]:0} MB; osmium cat {osmium:0.00} s; gdalwarp {warp:0.00} s"));
            }

            // Each ratio is formed within a round before the median is taken, so load that slows a
            // whole round largely cancels out. With an even number of rounds this picks the upper
            // of the two middle values: of 4 sorted ratios, index 2, the third.
            double median(Func<(Dictionary<string, double> Import, double Library, double Osmium, double Warp), double> of) => results.Select(of).Order().ElementAt(results.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  median: reading the extract {median(r => r.Import["osm"] / r.Osmium):0.00}x osmium cat (OsmSharp alone {median(r => r.Library / r.Osmium):0.00}x); rasters to cells {median(r => (r.Import["raster"] + r.Import["cells"]) / r.Warp):0.00}x gdalwarp; whole import {median(r => r.Import["total"] / (r.Osmium + r.Warp)):0.00}x both together; peak memory {median(r => r.Import["peakmb"]):0} MB"));
            await serveAsync(folder, database, seconds);
            return 0;
        }
        finally
        {
            // Pooled connections can keep the database file open after they are disposed, and an
            // open file can block the delete on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One import in this process, its stages timed by its progress, or with --library-only the extract read by
    /// OsmSharp and nothing else; prints the result line for the parent.
    /// </summary>
    public static int RunImport(string[] args)
    {
        var value = (string name) => args[Array.IndexOf(args, name) + 1];
        if (args.Contains("--library-only"))
        {
            var clock = Stopwatch.StartNew();
            using var stream = File.OpenRead(value("--osm"));
            // The source is read lazily; Count runs through the whole extract, which is what makes
            // the decoding happen within the measured time.
            var elements = new OsmSharp.Streams.PBFOsmStreamSource(stream).Count();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{BenchProcess.ResultPrefix} osm={clock.Elapsed.TotalSeconds} elements={elements}"));
            return 0;
        }

        var stages = new Dictionary<string, double>();
        var watch = Stopwatch.StartNew();
        using var database = new ServiceDatabase(value("--database"));
        var summary = RegionImport.Run(new RegionImportRequest { ElevationFiles = [value("--dem")], OsmFile = value("--osm"), Name = "bench" }, database, (stage, _) =>
        {
            // Sorts the progress texts into four stages by their wording: a "Finding" or "Storing"
            // prefix, then a ".pbf" ending, and anything else counts as raster. Changed wording in
            // the import would move its time to another stage or leave a key missing below.
            var key = stage.StartsWith("Finding", StringComparison.Ordinal) ? "cells" : stage.StartsWith("Storing", StringComparison.Ordinal) ? "store" : stage.EndsWith(".pbf", StringComparison.Ordinal) ? "osm" : "raster";
            // Only the first report of a stage is kept, so each entry is the moment that stage
            // began, however often it reports progress.
            stages.TryAdd(key, watch.Elapsed.TotalSeconds);
        });
        var total = watch.Elapsed.TotalSeconds;
        // A stage lasts until the next one begins, which needs all four to have reported, in the
        // order raster, cells, osm, store. With starts at 0.1, 2, 3 and 7 s and a total of 8 s,
        // they last 1.9, 1, 4 and 1 s; the 0.1 s before the first report appears only in the
        // total.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{BenchProcess.ResultPrefix} total={total} raster={stages["cells"] - stages["raster"]} cells={stages["osm"] - stages["cells"]} osm={stages["store"] - stages["osm"]} store={total - stages["store"]} cellcount={summary.Cells} peakmb={Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0}"));
        return 0;
    }

    /// <summary>Warm terrain of imported cells beside that of generated cells (asked for once before, so stored), in turns.</summary>
    private static async Task serveAsync(string folder, string database, int seconds)
    {
        // The services get a data folder of their own but open the database the imports filled, so
        // the imported cells are there to be served.
        await using var services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = Path.Combine(folder, "services"),
            SeedDemo = false,
            Configuration = new Dictionary<string, string?> { ["Services:Database"] = database, ["Identity:PasswordIterations"] = "1000", ["Logging:LogLevel:Default"] = "Warning" },
        });
        using var http = new HttpClient();
        using var answer = await http.PostAsJsonAsync($"{services.IdentityBaseUrl}/signup", new { email = "region@example.org", password = "region benchmark" });
        var token = (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // This place lies inside the raster and the next one well outside it, so the second list
        // can only be answered with generated terrain.
        var imported = nineCells(47.376, 8.540).Select(c => $"{services.DataApiBaseUrl}/dem?s2={c}&type=mesh").ToList();
        var generated = nineCells(46.5, 9.0).Select(c => $"{services.DataApiBaseUrl}/dem?s2={c}&type=mesh").ToList();
        foreach (var url in generated)
        {
            (await http.GetAsync(url)).EnsureSuccessStatusCode().Dispose();
        }

        // Request by request in turns on every connection, so that the shared machine's drifting load falls on both alike.
        var ticks = new long[2];
        // Index 0 holds the imported cells' figures and index 1 the generated cells', in both
        // arrays.
        var counts = new long[2];
        // One shared run replaces separate ones for each side, and lasts three times the option:
        // 15 s for the default of 5.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * 3 * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async c =>
        {
            using var client = new HttpClient();
            client.DefaultRequestHeaders.Authorization = new("Bearer", token);
            client.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            // Starting at the connection's own number spreads the sixteen over both sides and over
            // different cells from the first request.
            for (var i = c; Stopwatch.GetTimestamp() < until; i++)
            {
                // Even steps ask for imported cells and odd ones for generated; halving the step
                // then walks the nine cells at the same pace on both sides. Steps 6 and 7 both
                // take cell 3, and steps 18 and 19 are back at cell 0.
                var side = i % 2;
                var urls = side == 0 ? imported : generated;
                var start = Stopwatch.GetTimestamp();
                using var reply = await client.GetAsync(urls[(i / 2) % urls.Count]);
                // The body is read to its end before the clock is read, so the transfer counts
                // too. This client does not decompress, which keeps that work out of the figure.
                await reply.EnsureSuccessStatusCode().Content.ReadAsByteArrayAsync();
                // The connections' loops can resume on different threads, so the shared sums need
                // atomic updates.
                Interlocked.Add(ref ticks[side], Stopwatch.GetTimestamp() - start);
                Interlocked.Increment(ref counts[side]);
            }
        }));
        // Mean time per request, from summed ticks: 4 s of ticks over 2000 requests give 2 ms. The
        // rate printed next is the inverse ratio, so 2 ms imported against 3 ms generated reads as
        // 1.50x.
        var (importedMs, generatedMs) = (ticks[0] * 1000.0 / Stopwatch.Frequency / counts[0], ticks[1] * 1000.0 / Stopwatch.Frequency / counts[1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  warm terrain, 16 connections, requests in turns: imported cells {importedMs:0.00} ms, generated cells {generatedMs:0.00} ms a request ({counts[0] + counts[1]} requests); imported served at {generatedMs / importedMs:0.00}x the rate of generated (goal at least 1.0x)"));
    }

    /// <summary>The raster through gdal_translate from a grid written here, and the extract through osmium from XML written here.</summary>
    private static (string Dem, string Osm) makeRegion(string folder)
    {
        var grid = Path.Combine(folder, "grid.asc");
        using (var writer = new StreamWriter(grid))
        {
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"ncols {side}\nnrows {side}\nxllcorner {west}\nyllcorner {south}\ncellsize {spacing}\nNODATA_value -9999\n"));
            for (var row = 0; row < side; row++)
            {
                // The grid format lists its rows from north to south, and heights belong to cell
                // centres. Row 0 therefore lies at 1242000 + 1199.5 x 10 = 1253995 and the last
                // row at 1242005.
                var north = south + ((side - row - 0.5) * spacing);
                var line = new StringBuilder();
                for (var column = 0; column < side; column++)
                {
                    var east = west + ((column + 0.5) * spacing);
                    // Smooth hills between 340 and 500 m; the invariant culture keeps the decimal
                    // point that the format needs.
                    line.Append((420 + (80 * Math.Sin(east / 900) * Math.Cos(north / 700))).ToString("0.00", CultureInfo.InvariantCulture)).Append(' ');
                }

                writer.WriteLine(line.ToString());
            }
        }

        var dem = Path.Combine(folder, "region.tif");
        // The text grid names no coordinate system, so it is assigned here without resampling;
        // gdalwarp needs it to reproject.
        run("gdal_translate", "-q", "-a_srs", "EPSG:2056", "-ot", "Float32", "-co", "TILED=YES", grid, dem);
        var xml = Path.Combine(folder, "region.osm");
        writeExtract(xml);
        var osm = Path.Combine(folder, "region.osm.pbf");
        run("osmium", "cat", "--no-progress", "-O", xml, "-o", osm);
        return (dem, osm);
    }

    /// <summary>Short streets, paths and streams of six nodes at random over the region, and a tenth of them named places.</summary>
    private static void writeExtract(string file)
    {
        // The fixed seed repeats the same extract in each run. All nodes are written before the
        // ways that refer to them, the usual order of such files.
        var random = new Random(28);
        using var writer = new StreamWriter(file);
        writer.WriteLine("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"lumera bench\">");
        const int perWay = 6;
        // Inside the raster: about 47.33..47.43 °N, 8.48..8.62 °E.
        for (var k = 0; k < ways; k++)
        {
            var (latitude, longitude) = (47.335 + (random.NextDouble() * 0.09), 8.485 + (random.NextDouble() * 0.13));
            for (var n = 0; n < perWay; n++)
            {
                // Each way steps 0.0004° north per node with a random shift to the east. Ids run
                // on without gaps from 1: node 3 of way 2 gets 2 x 6 + 3 + 1 = 16, and the
                // references below repeat the same sum, so the two must change together.
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"<node id=\"{(k * perWay) + n + 1}\" version=\"1\" lat=\"{latitude + (n * 0.0004):0.0000000}\" lon=\"{longitude + (random.NextDouble() * 0.0006):0.0000000}\"/>"));
            }
        }

        // The kinds are dealt out in rotation, so every sixth way is a school and the rest are
        // streets, paths or streams. Each way gets a name, whatever its kind.
        string[] kinds = ["highway=residential", "highway=tertiary", "highway=footway", "highway=track", "waterway=stream", "amenity=school"];
        for (var k = 0; k < ways; k++)
        {
            var tag = kinds[k % kinds.Length].Split('=');
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"<way id=\"{k + 1}\" version=\"1\">"));
            for (var n = 0; n < perWay; n++)
            {
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"<nd ref=\"{(k * perWay) + n + 1}\"/>"));
            }

            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"<tag k=\"{tag[0]}\" v=\"{tag[1]}\"/><tag k=\"name\" v=\"Way {k}\"/></way>"));
        }

        writer.WriteLine("</osm>");
    }

    /// <summary>
    /// The time includes starting the process, and a failing tool throws, so no figure comes from a
    /// failed run.
    /// </summary>
    private static double timed(string tool, params string[] arguments)
    {
        var watch = Stopwatch.StartNew();
        run(tool, arguments);
        return watch.Elapsed.TotalSeconds;
    }

    private static void run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both pipes are drained at once: if errors were read only after the output, a tool that
        // filled the error pipe would block and never finish. The task completes once the tool
        // closes that pipe.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {errors.Result}");
        }
    }

    private static List<string> nineCells(double latitude, double longitude)
    {
        var home = S2CellId.FromLatLng(S2LatLng.FromDegrees(latitude, longitude)).Parent(12);
        // Each of the four children yields the four level-12 cells around its nearest corner of
        // the home cell. Those 16 hold the home cell four times and its edge neighbours twice
        // each, so 9 remain once duplicates are dropped. Sorting fixes their order.
        return home.Children().SelectMany(c => c.GetVertexNeighbors(12)).Distinct().Order().Select(id => id.ToToken()).ToList();
    }

    /// <summary>
    /// Gives the fallback when the name is absent or comes last, or when its value is no whole
    /// number above zero: "--rounds 0" still runs 3 rounds.
    /// </summary>
    private static int option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }
}
