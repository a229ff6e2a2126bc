/*
 * Measures the program's dataset import against ogr2ogr on the same generated features. Run is the
 * parent: it writes a GeoJSON file, derives two GeoPackages from it, then starts each side as a
 * child process through timed and prints medians and worst cases. A child started with OneSwitch
 * lands in RunOne, which imports one file twice and reports its figures as a result line on
 * standard output. The parent parses that line into a dictionary, so the names reported in RunOne
 * must match those looked up in Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumera.Import;

namespace Lumera.Bench;

/// <summary>
/// Importing 100,000 features from GeoJSON and from a GeoPackage (in WGS 84 and in the Swiss grid) into dataset
/// JSON, beside GDAL's <c>ogr2ogr -f GeoJSON -t_srs EPSG:3857</c> converting the same files, which is what people
/// would do instead. The sides alternate, each run is a process of its own under GNU time (wall time and peak
/// resident memory), and the import's process also reports its own import times, the longest gap of a 60 Hz
/// frame loop on its main thread while the import runs on a worker (as the program runs it) beside the same loop
/// idle, and the garbage collector's pauses, which are what stop that thread.
/// </summary>
public static class ImportBenchmark
{
    public const string Switch = "--import-bench";
    /// <summary>
    /// Marks the child run; RunOne expects the input path and then the output path right after it.
    /// </summary>
    public const string OneSwitch = "--import-one";

    public static int Run(string[] args)
    {
        var features = option(args, "--features", 100_000);
        var rounds = option(args, "--rounds", 3);
        // Inputs and outputs all live in this folder, which the finally block removes even when a
        // run throws.
        var folder = Directory.CreateTempSubdirectory("lumera-import-bench-").FullName;
        try
        {
            var geoJson = Path.Combine(folder, "bench.geojson");
            WriteGeoJson(geoJson, features);
            var geoPackage = Path.Combine(folder, "bench.gpkg");
            var swissPackage = Path.Combine(folder, "bench-lv95.gpkg");
            // Both packages are made from the GeoJSON just written, so the three inputs hold the
            // same features; only the second is reprojected, to the Swiss grid.
            Ogr2ogr("-f", "GPKG", "-nln", "bench", geoPackage, geoJson);
            Ogr2ogr("-f", "GPKG", "-nln", "bench", "-t_srs", "EPSG:2056", swissPackage, geoJson);
            Console.WriteLine($"import of {features:N0} features (60% points, 30% lines of 5 vertices, 10% polygons with a hole), {rounds} rounds, sides alternating; {Environment.ProcessorCount} processors, shared machine");
            Console.WriteLine("  import: first and second import in one process (the first pays for compiling the code); frame loop sleeps 16 ms a frame");
            Console.WriteLine("  file                  side      seconds        peak MB  longest frame ms (importing / idle)  GC pauses of the first import");
            foreach (var input in new[] { geoJson, geoPackage, swissPackage })
            {
                var ours = new List<Dictionary<string, double>>();
                var theirs = new List<Dictionary<string, double>>();
                for (var round = 0; round < rounds; round++)
                {
                    var output = Path.Combine(folder, "out.json");
                    // These two only describe the runs; nothing starts until they are called
                    // below, in the order the round decides.
                    Func<Dictionary<string, double>> importing = () => timed([.. selfCommand(), OneSwitch, input, output]);
                    Func<Dictionary<string, double>> converting = () => timed(["ogr2ogr", "-f", "GeoJSON", "-t_srs", "EPSG:3857", "-overwrite", output, input]);
                    // Even rounds run the import first and odd rounds ogr2ogr first, so with 3
                    // rounds the order is import, ogr2ogr, import. Deleting the output in between
                    // makes each side create its file afresh.
                    if (round % 2 == 0)
                    {
                        ours.Add(importing());
                        File.Delete(output);
                        theirs.Add(converting());
                    }
                    else
                    {
                        theirs.Add(converting());
                        File.Delete(output);
                        ours.Add(importing());
                    }
                    File.Delete(output);
                }
                var name = Path.GetFileName(input);
                // This is the wall time of the whole ogr2ogr process, start-up included, while
                // firstS and secondS are taken inside the import's process around the import
                // alone.
                var gdal = median(theirs, "wall");
                // Times, memory and pauses are medians over the rounds, but the frame gaps are the
                // maximum, because a single long stall is what matters there.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-21} import   {median(ours, "firstS"),5:0.00} / {median(ours, "secondS"),4:0.00}  {median(ours, "peakMB"),7:0}  {ours.Max(run => run["gapMs"]),8:0.0} / {ours.Max(run => run["idleGapMs"]):0.0}  {median(ours, "pauseMs"),14:0} ms in {median(ours, "collections"):0} collections"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-21} ogr2ogr  {gdal,5:0.00} (process)  {median(theirs, "peakMB"),5:0}"));
                // A ratio below 1 means the import was quicker: 1.5 s against 2 s prints as 0.75x.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-21} import / ogr2ogr: first {median(ours, "firstS") / gdal:0.00}x, second {median(ours, "secondS") / gdal:0.00}x"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The file imported twice in this process, each time to dataset JSON on a worker with a frame loop on the main
    /// thread: the first import pays for the runtime's first compilation of the code, as a person's first file does;
    /// the second shows the running program's.
    /// </summary>
    public static int RunOne(string[] args)
    {
        var index = Array.IndexOf(args, OneSwitch);
        var input = args[index + 1];
        var output = args[index + 2];
        // Both counters run for the whole process, so they are read just before and just after the
        // first import; the second import and the idle loop stay out of the difference.
        // Collections of higher generations count in generation 0 too.
        var pausedBefore = GC.GetTotalPauseDuration();
        var collectedBefore = GC.CollectionCount(0);
        var (features, first, firstGap) = importWhileFraming(input, output);
        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        var collections = GC.CollectionCount(0) - collectedBefore;
        var (_, second, secondGap) = importWhileFraming(input, output);
        // The bare counterpart: the same frame loop for as long, with nothing else running.
        var idle = Task.Delay(TimeSpan.FromSeconds(second));
        // The idle loop lasts as long as the second import did. A fresh stopwatch will do, as
        // framesUntil uses only differences between readings.
        var idleGap = framesUntil(idle, Stopwatch.StartNew());
        BenchProcess.Report([("features", features), ("firstS", first), ("secondS", second), ("gapMs", Math.Max(firstGap, secondGap)), ("idleGapMs", idleGap),
            ("pauseMs", paused.TotalMilliseconds), ("collections", collections)]);
        return 0;
    }

    private static (int Features, double Seconds, double LongestGapMs) importWhileFraming(string input, string output)
    {
        // The worker and the frame loop read this one stopwatch, so the import's seconds also
        // include the wait for a pool thread.
        var clock = Stopwatch.StartNew();
        var import = Task.Run(() =>
        {
            using var result = DatasetImport.Read(input, new ImportOptions());
            // Create truncates an existing file, so the second import replaces the output of the
            // first.
            using var file = File.Create(output);
            foreach (var layer in result.Layers)
            {
                layer.WriteDatasetJson(file);
            }
            // The elapsed time is read before the using declarations dispose the file and the
            // result, so that clean-up is not in the figure.
            return (result.FeatureCount, clock.Elapsed.TotalSeconds);
        });
        var longestGap = framesUntil(import, clock);
        // The task has already ended here, so this does not block; it hands over the result or
        // rethrows the import's own exception.
        var (features, seconds) = import.GetAwaiter().GetResult();
        return (features, seconds, longestGap);
    }

    /// <summary>Runs frames on this thread until the task ends; the longest time from one frame to the next, in ms.</summary>
    private static double framesUntil(Task task, Stopwatch clock)
    {
        var longestGap = 0.0;
        var last = clock.Elapsed.TotalMilliseconds;
        while (!task.IsCompleted)
        {
            // A frame's worth of garbage, as a frame of the program makes, then the wait for the next frame.
            GC.KeepAlive(new byte[16 * 1024]);
            // The sleep is part of each gap, so an undisturbed frame already measures about 16 ms
            // or a little more; gaps of 16, 45 and 17 ms give 45.
            Thread.Sleep(16);
            var now = clock.Elapsed.TotalMilliseconds;
            longestGap = Math.Max(longestGap, now - last);
            last = now;
        }
        return longestGap;
    }

    private static string[] selfCommand()
    {
        // With no arguments of its own, the start info yields the file name and leading arguments
        // that launch this program; the caller appends the switch and paths.
        var start = BenchProcess.StartInfo([]);
        return [start.FileName, .. start.ArgumentList];
    }

    /// <summary>Runs a command under GNU time and returns its wall time, peak memory and any figures it reports itself.</summary>
    private static Dictionary<string, double> timed(string[] command)
    {
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // GNU time writes this format to standard error when the command ends: elapsed seconds,
        // then peak resident memory in kilobytes. The leading word lets the line be found among
        // the command's own messages.
        foreach (var argument in (string[])["-f", "time %e %M", .. command])
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("GNU time did not start.");
        // Standard error is drained in the background while standard output is read here; reading
        // one after the other could leave the child blocked on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var timeLine = errors.Result.Split('\n').LastOrDefault(l => l.StartsWith("time ", StringComparison.Ordinal));
        // GNU time passes on the exit code of the command it ran, so a failed import or conversion
        // ends the benchmark here with both outputs in the message.
        if (process.ExitCode != 0 || timeLine is null)
        {
            throw new InvalidOperationException($"{string.Join(' ', command)} failed ({process.ExitCode}):\n{output}\n{errors.Result}");
        }
        // For example "time 2.31 524288" gives a wall time of 2.31 s and a peak of 524288 / 1024 =
        // 512 MB.
        var parts = timeLine.Split(' ');
        var figures = new Dictionary<string, double>
        {
            ["wall"] = double.Parse(parts[1], CultureInfo.InvariantCulture),
            ["peakMB"] = double.Parse(parts[2], CultureInfo.InvariantCulture) / 1024,
        };
        // Only a command that prints a result line gets further figures; without one the loop
        // below runs over an empty array and just the wall time and peak remain.
        var result = output.Split('\n').LastOrDefault(l => l.StartsWith(BenchProcess.ResultPrefix + " ", StringComparison.Ordinal));
        foreach (var pair in result?[(BenchProcess.ResultPrefix.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [])
        {
            // Each pair has the form name=value, so "firstS=2.5" is stored as 2.5 under "firstS".
            var (name, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            figures[name] = double.Parse(value, CultureInfo.InvariantCulture);
        }
        return figures;
    }

    internal static void Ogr2ogr(params string[] arguments)
    {
        var start = new ProcessStartInfo("ogr2ogr") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ogr2ogr did not start (Debian package gdal-bin).");
        // Only standard error is redirected, so it can be read to its end before waiting without a
        // second pipe filling up.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ogr2ogr {string.Join(' ', arguments)} failed: {errors}");
        }
    }

    /// <summary>The same features every run, around Bern.</summary>
    internal static void WriteGeoJson(string path, int features)
    {
        // The fixed seed makes the data repeatable, but each draw shifts all later ones: adding,
        // removing or reordering a random call changes the features that follow.
        var random = new Random(20261226);
        using var file = File.Create(path);
        // Declared after the file, the writer is disposed first and flushes its buffered JSON
        // while the stream is still open.
        using var json = new Utf8JsonWriter(file);
        json.WriteStartObject();
        json.WriteString("type", "FeatureCollection");
        json.WriteStartArray("features");
        for (var i = 0; i < features; i++)
        {
            var longitude = 7.35 + random.NextDouble() * 0.2;
            var latitude = 46.9 + random.NextDouble() * 0.1;
            json.WriteStartObject();
            json.WriteString("type", "Feature");
            json.WriteStartObject("properties");
            json.WriteString("name", $"Feature {i}");
            json.WriteNumber("height", Math.Round(random.NextDouble() * 40, 2));
            // Next excludes its upper bound, so the years run from 1900 to 2024.
            json.WriteNumber("year", 1900 + random.Next(125));
            json.WriteString("kind", (i % 3) switch { 0 => "tree", 1 => "lamp", _ => "bench" });
            json.WriteEndObject();
            json.WriteStartObject("geometry");
            // The last digit of i picks the shape: 0 to 5 a point, 6 to 8 a line, 9 a polygon,
            // which gives 60, 30 and 10 percent.
            var kind = i % 10;
            if (kind < 6)
            {
                json.WriteString("type", "Point");
                json.WritePropertyName("coordinates");
                position(json, longitude, latitude, 540 + random.NextDouble() * 20);
            }
            else if (kind < 9)
            {
                json.WriteString("type", "LineString");
                json.WriteStartArray("coordinates");
                for (var v = 0; v < 5; v++)
                {
                    // The longitude always grows by 0.0005 per vertex, so the line runs east
                    // without crossing itself, at heights 540 to 544.
                    position(json, longitude + v * 0.0005, latitude + random.NextDouble() * 0.0005, 540 + v);
                }
                json.WriteEndArray();
            }
            else
            {
                json.WriteString("type", "Polygon");
                json.WriteStartArray("coordinates");
                ring(json, longitude, latitude, 0.001);
                // The hole spans 0.0004 to 0.0006 in longitude and 0.0004 to 0.0007 in latitude
                // from the corner, so it lies wholly within the outer ring of size 0.001.
                ring(json, longitude + 0.0004, latitude + 0.0004, 0.0002);
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void ring(Utf8JsonWriter json, double longitude, double latitude, double size)
    {
        json.WriteStartArray();
        // Five corners, with a peak at one and a half times the size, and the first repeated at
        // the end because GeoJSON rings must be closed.
        foreach (var (dx, dy) in new[] { (0.0, 0.0), (size, 0.0), (size, size), (size / 2, size * 1.5), (0.0, size), (0.0, 0.0) })
        {
            position(json, longitude + dx, latitude + dy, null);
        }
        json.WriteEndArray();
    }

    private static void position(Utf8JsonWriter json, double longitude, double latitude, double? height)
    {
        json.WriteStartArray();
        // GeoJSON puts longitude before latitude; seven decimals keep about a centimetre.
        json.WriteNumberValue(Math.Round(longitude, 7));
        json.WriteNumberValue(Math.Round(latitude, 7));
        // Without a height the position has two numbers instead of three, which is how the polygon
        // rings stay two-dimensional.
        if (height is { } h)
        {
            json.WriteNumberValue(Math.Round(h, 2));
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// The figure must be present in every run, as a missing name throws; names reported by RunOne
    /// therefore work only for the import's runs.
    /// </summary>
    private static double median(List<Dictionary<string, double>> runs, string figure) => BenchProcess.Median(runs.Select(run => run[figure]));

    private static int option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        // A name that is absent or stands last without a value gives the fallback, while a value
        // that is not an integer throws.
        return index >= 0 && index + 1 < args.Length ? int.Parse(args[index + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
