using System.Globalization;
using System.Numerics;
using System.Text;
using Lumera.Services;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// The whole program under a display, each run a fresh process: "Main" at the demo place looking north and down over a
/// dataset of pipes with their depth in an attribute. Its frame with the pipes below the ground (heights from the depth:
/// the ground translucent over them, a leader line each, the depth in the labels) beside the same frame with the same
/// pipes on the ground, sides alternating; each frame time from two runs that differ only in their frame count, uncapped.
/// </summary>
internal static class BelowGroundBenchmark
{
    public const string Switch = "--below-ground";

    /// <summary>By this frame the pipes are switched on and built: the projects drawer at 200, "On this device" at 240, the pipes at 300.</summary>
    private const int settledFrame = 700;

    private static readonly Vector2 window = new(1280, 720);

    /// <summary>Options: "--rounds N" (3) per side, "--frames N" (300) timed beyond the settled frame, "--pipes N" (1000).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = FrameBenchmark.Option(args, "--rounds", 3);
        var frames = FrameBenchmark.Option(args, "--frames", 300);
        var pipes = FrameBenchmark.Option(args, "--pipes", 1000);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(folder, "services"),
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
            var file = write(folder, "pipes.geojson", PipesGeoJson(pipes));
            var look = write(folder, "look.csv", LookingDown(16));
            var (ground, below) = (Path.Combine(folder, "ground"), Path.Combine(folder, "below"));
            string[] app(string data, int count, string script) =>
            [
                "--DataFolder", data, "--frames", count.ToString(CultureInfo.InvariantCulture), "--Window:FrameCap", "0",
                "--input-script", script, "--Orientation:Replay", look,
                "--AccountApiBaseUrl", services.AccountApiBaseUrl, "--DataApiBaseUrl", services.DataApiBaseUrl,
                "--WebPortalBaseUrl", services.WebPortalBaseUrl, "--IdentityBaseUrl", services.IdentityBaseUrl,
            ];

            // Each side's first run signs in and imports the pipes; the one below the ground also takes their heights from depth_m, which it keeps.
            var signIn = $"5 click {at(new Vector2(640, 298))}\n8 type demo@lumera.local\n10 key Tab\n12 type lumera-demo\n14 key Enter\n200 drop {file}\n";
            var attributes = SelectionPanels.AttributesButtonPosition + (SelectionPanels.BarButtonSize / 2);
            var depthRow = new Vector2(window.X - (SelectionPanels.DrawerWidth / 2), SelectionPanels.FirstRowTopLeft.Y + (SelectionPanels.DatasetRowHeight / 2));
            var heightButton = new Vector2(window.X - 6 + SelectionPanels.HeightButtonOffset.X - (SelectionPanels.HeightButtonSize.X / 2), depthRow.Y);
            WholeProgramBenchmark.run(app(ground, settledFrame, write(folder, "ground-setup.txt", signIn)));
            WholeProgramBenchmark.run(app(below, settledFrame, write(folder, "below-setup.txt",
                signIn + $"400 click {at(attributes)}\n430 click {at(depthRow)}\n460 click {at(heightButton)}\n500 click {at(attributes)}\n")));

            // From then on the remembered user switches the pipes on: "On this device" is the fourth project.
            var projects = SelectionPanels.ProjectsButtonPosition + (SelectionPanels.BarButtonSize / 2);
            var deviceRow = new Vector2(SelectionPanels.DrawerWidth / 2, SelectionPanels.FirstRowTopLeft.Y + (3 * (SelectionPanels.RowHeight + 4)) + (SelectionPanels.RowHeight / 2));
            var pipesRow = deviceRow with { Y = deviceRow.Y + (SelectionPanels.RowHeight / 2) + 6 + (SelectionPanels.DatasetRowHeight / 2) };
            var show = write(folder, "show.txt", $"200 click {at(projects)}\n240 click {at(deviceRow)}\n300 click {at(pipesRow)}\n340 click {at(projects)}\n");
            double frameOf(string data)
            {
                var shortRun = WholeProgramBenchmark.run(app(data, settledFrame, show));
                var longRun = WholeProgramBenchmark.run(app(data, settledFrame + frames, show));
                return (longRun.Seconds - shortRun.Seconds) * 1000 / frames;
            }
            var onGround = new List<double>();
            var belowGround = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                if (round % 2 == 0)
                {
                    onGround.Add(frameOf(ground));
                    belowGround.Add(frameOf(below));
                }
                else
                {
                    belowGround.Add(frameOf(below));
                    onGround.Add(frameOf(ground));
                }
            }
            var (a, b) = (BenchProcess.Median(onGround), BenchProcess.Median(belowGround));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Main at the demo place, {pipes} pipes of 7 points, 1280x720, uncapped, looking 16° down; {rounds} rounds, fresh processes, sides alternating"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame: on the ground {a:F2} ms ({string.Join(", ", onGround.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))}); "
                + $"below the ground {b:F2} ms ({string.Join(", ", belowGround.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))}); difference {b - a:F2} ms, ratio {b / a:F2}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary><paramref name="count"/> pipes running north in rows around the demo place, 4 m apart, 0.5 to 3 m deep.</summary>
    public static string PipesGeoJson(int count)
    {
        const double latitude = 47.3769, longitude = 8.5417;
        var east = 111320 * Math.Cos(latitude * Math.PI / 180);
        var perRow = 50;
        var text = new StringBuilder("{\"type\":\"FeatureCollection\",\"features\":[");
        for (var i = 0; i < count; i++)
        {
            var (x, y) = (((i % perRow) - (perRow / 2)) * 4.0, 6 + ((i / perRow) * 40.0));
            var coordinates = string.Join(',', Enumerable.Range(0, 7).Select(k => string.Create(CultureInfo.InvariantCulture,
                $"[{longitude + ((x + (k % 2)) / east):F8},{latitude + ((y + (k * 5)) / 111320):F8}]")));
            text.Append(i == 0 ? string.Empty : ",").Append(CultureInfo.InvariantCulture,
                $"{{\"type\":\"Feature\",\"properties\":{{\"name\":\"Pipe {i}\",\"depth_m\":{-(0.5 + (i % 6 * 0.5)):F1}}},\"geometry\":{{\"type\":\"LineString\",\"coordinates\":[{coordinates}]}}}}");
        }
        return text.Append("]}").ToString();
    }

    /// <summary>An orientation replay that holds the view north, pitched <paramref name="degrees"/> down.</summary>
    public static string LookingDown(float degrees)
    {
        var device = Quaternion.Inverse(GyroAttitude.gyroRotationOffset) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        var attitude = string.Create(CultureInfo.InvariantCulture, $"{device.X},{device.Y},{-device.Z},{-device.W}");
        return $"0,0,{attitude}\n100,0,{attitude}\n";
    }

    private static string at(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");

    private static string write(string folder, string name, string content)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, content);
        return path;
    }
}
