using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lumera.EndToEnd.Tests;

/// <summary>Seeing more of what lies around: the map beside the view, a feature found and walked to, a clicked feature highlighted.</summary>
public sealed class SeeingJourneyTests
{
    // The demo projects in their order: Urban trees, City mobility, Environment monitoring (Air quality stations, Noise survey, Survey flights).
    private const int environment = 2, airQuality = 0, noiseSurvey = 1;

    // A sphere of the noise survey just above the horizon, in front of the viewer at the demo place.
    private static readonly Vector2 sample = new(800, 372);

    private const double demoLatitude = 47.3769, demoLongitude = 8.5417;

    private static string datasetOn(int dataset) => Journey.SignIn()
        + Journey.Click(200, Journey.ProjectsButton)
        + Journey.Click(240, Journey.ProjectRow(environment))
        + Journey.Click(300, Journey.DatasetRow(environment, dataset))
        + Journey.Click(340, Journey.ProjectsButton);

    /// <summary>The stations' scene positions, east and north of the viewer at the demo place in scene units, from the dataset as the run downloaded it.</summary>
    private static List<(string Name, Vector2 EastNorth)> stations(AppRun app)
    {
        var origin = new Epsg4326(demoLatitude, demoLongitude).ToEpsg3857();
        var document = Directory.EnumerateFiles(Path.Combine(app.Folder, "data", "Cache"))
            .Select(File.ReadAllText)
            .First(text => text.Contains("\"Station 1\"", StringComparison.Ordinal));
        using var json = JsonDocument.Parse(document);
        return json.RootElement.GetProperty("points").EnumerateArray().Select(p =>
        {
            var at = p.GetProperty("point");
            return (p.GetProperty("name").GetString()!, new Vector2(
                (float)((at[0].GetDouble() - origin.easting) * GlobalTransform.defaultScale),
                (float)((at[1].GetDouble() - origin.northing) * GlobalTransform.defaultScale)));
        }).ToList();
    }

    [Fact]
    public void TheMapShowsTheViewerAndTheStationsWhereTheyStand()
    {
        using var app = Journey.Run(520, datasetOn(airQuality) + "440 key M\n");
        var shot = app.LoadScreenshot();

        var topLeft = MapPanel.TopLeft(Journey.Window);
        var centre = topLeft + MapPanel.MapSize / 2;
        var viewer = Journey.Count(shot, centre - new Vector2(3), new Vector2(7), p => p.B > 200 && p.R < 60);
        Assert.True(viewer > 20, $"only {viewer} pixels of the viewer at the map's centre");

        var shown = 0;
        foreach (var (name, eastNorth) in stations(app))
        {
            var pixel = centre + new Vector2(eastNorth.X, -eastNorth.Y) / MapView.StartUnitsPerPixel;
            if (pixel.X < topLeft.X + 4 || pixel.Y < topLeft.Y + 40 || pixel.X > topLeft.X + MapPanel.MapSize.X - 4 || pixel.Y > topLeft.Y + MapPanel.MapSize.Y - 4)
            {
                continue;
            }
            // The station's style colour, #00acc1, within a few pixels of where it projects.
            var hits = Journey.Count(shot, pixel - new Vector2(3), new Vector2(7), p => p.R < 40 && p.G is > 150 and < 195 && p.B > 175);
            Assert.True(hits > 0, string.Create(CultureInfo.InvariantCulture, $"{name} is not on the map at {pixel}"));
            shown++;
        }
        Assert.True(shown >= 3, $"only {shown} stations fall on the map");
    }

    [Fact]
    public void ASearchForAStationSelectsItAndTheDistanceFallsAsTheViewerWalksToIt()
    {
        // A station ahead (north) of the viewer, whose name no other station's name contains.
        using var first = Journey.Run(420, datasetOn(airQuality));
        var (name, _) = stations(first).Where(s => s.Name.Length == "Station 2".Length && s.Name != "Station 1")
            .OrderByDescending(s => s.EastNorth.Y - (2 * MathF.Abs(s.EastNorth.X))).First();

        using var app = Journey.Run(first.Folder, 760, datasetOn(airQuality)
            + "440 key LeftControl+F\n" + $"444 type {name}\n" + "450 key Enter\n"
            // Shift and W: north at ten times the walking pace.
            + "470 press LeftShift\n472 press W\n700 release W\n702 release LeftShift\n");
        var log = app.Log;

        Assert.Contains($"Search chose \"{name}\" of Air quality stations", log);
        var guided = log.Split('\n').Where(l => l.Contains($"Guide to \"{name}\": ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(": ")[^1].Split(' ')[0], CultureInfo.InvariantCulture) * (l.Contains(" km ·", StringComparison.Ordinal) ? 1000 : 1))
            .ToList();
        Assert.True(guided.Count >= 3, $"the guide logged {guided.Count} distances");
        Assert.True(guided.Zip(guided.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", guided));
        Assert.True(guided[^1] < guided[0] - 50, string.Join(", ", guided));

        // The guide card at the top centre, dark with light and accent text.
        var shot = app.LoadScreenshot();
        var card = new Vector2(Journey.Window.X / 2 - GuidePanel.GuideSize.X / 2, GuidePanel.GuideAt.Y);
        var accent = Journey.Count(shot, card, GuidePanel.GuideSize, p => p.R < 60 && p.G > 130 && p.B > 190);
        Assert.True(accent > 150, $"only {accent} pixels of the arrow and distance on the guide card");
    }

    [Fact]
    public void AClickedSampleIsDrawnHighlightedWithItsLabelOnAnAmberPlate()
    {
        using var app = Journey.Run(800, datasetOn(noiseSurvey) + Journey.Click(720, sample));
        Assert.Contains("Identified point \"Sample ", app.Log);

        var shot = app.LoadScreenshot();
        // The label's plate, amber, above the sample; no other plate has that colour.
        var plate = Journey.Count(shot, sample - new Vector2(200, 150), new Vector2(400, 150), p => p.R > 190 && p.G is > 110 and < 170 && p.B < 60);
        Assert.True(plate > 300, $"only {plate} pixels of the amber plate above the sample");
    }
}
