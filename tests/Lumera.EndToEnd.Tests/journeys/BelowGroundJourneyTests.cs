using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Lumera.EndToEnd.Tests;

/// <summary>Pipes with their depth in an attribute: drawn where they lie, under the ground turned translucent, with leader lines up to it; still so after a restart.</summary>
public sealed class BelowGroundJourneyTests
{
    // After the three demo projects.
    private const int onThisDevice = 3;

    private const double demoLatitude = 47.3769, demoLongitude = 8.5417;

    // Sorted keys of the pipes: depth_m, material, name.
    private const int depthRow = 0;

    // The ground in front of the viewer, from just below the horizon to the middle of the window, where the pipes run.
    private static readonly Vector2 groundAt = new(0, 200), groundSize = new(1280, 160);

    [Fact]
    public void PipesAreDrawnThroughTheTranslucentGroundWithLeaderLinesAndStaySoAfterARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var pipes = Path.Combine(folder, "pipes.geojson");
        File.WriteAllText(pipes, pipesGeoJson());
        // Looking north and 16° down, so that the ground in front fills the lower view.
        var look = Path.Combine(folder, "look.csv");
        File.WriteAllText(look, lookingDown(16));
        var height = new Vector2(
            Journey.Window.X - 6 + SelectionPanels.HeightButtonOffset.X - (SelectionPanels.HeightButtonSize.X / 2),
            Journey.AttributeRow(depthRow).Y);

        var script = Journey.SignIn()
            + $"200 drop {pipes}\n"
            + Journey.Click(300, Journey.AttributesButton)
            // The height button shows beside the colouring attribute; a click on the row's name takes the colouring away again, so that both runs show the pipes' own colour.
            + Journey.Click(330, Journey.AttributeRow(depthRow))
            + Journey.Click(360, height)
            + Journey.Click(390, Journey.AttributeRow(depthRow) with { X = Journey.Window.X - SelectionPanels.DrawerWidth + 60 })
            + Journey.Click(420, Journey.AttributesButton);
        // Not disposed: its folder is the restart's, removed with it.
        var first = Journey.Run(folder, 600, script, "--Orientation:Replay", look);
        var log = first.Log;

        Assert.Contains("toggle height attribute = depth_m", log);
        Assert.Contains("Heights of pipes from depth_m: 5 features placed over the ground.", log);
        assertThroughTheGround(first.LoadScreenshot(), "after Use as height");

        // The remembered user switches the pipes on again: they lie where they were put, without asking.
        var restart = Journey.Click(200, Journey.ProjectsButton)
            + Journey.Click(240, Journey.ProjectRow(onThisDevice))
            + Journey.Click(300, Journey.DatasetRow(onThisDevice, 0))
            + Journey.Click(340, Journey.ProjectsButton);
        using var second = Journey.Run(folder, 600, restart, "--Orientation:Replay", look);
        var again = second.Log[log.Length..];
        Assert.Contains("Heights of pipes from depth_m: 5 features placed over the ground.", again);
        Assert.DoesNotContain("toggle height attribute", again);
        assertThroughTheGround(second.LoadScreenshot(), "after the restart");
    }

    private static void assertThroughTheGround(PngImage shot, string when)
    {
        // The pipes' cyan seen through the ground: the ground's green with more blue and less red.
        var pipes = Journey.Count(shot, groundAt, groundSize, p => p.R < 115 && p.G > 140 && p.B > 130);
        Assert.True(pipes > 3000, $"{when}: only {pipes} pixels of pipes through the ground");
        // The translucent ground over them lets the sky's blue into its green.
        var translucent = Journey.Count(shot, groundAt, groundSize, p => p.R is > 115 and < 150 && p.G > 150 && p.B > 120);
        Assert.True(translucent > 20_000, $"{when}: only {translucent} pixels of translucent ground");
        // The pale leader lines from each pipe up to the ground, under the labels.
        var leaders = Journey.Count(shot, new Vector2(0, 180), new Vector2(1280, 70), p => p.R is > 160 and < 200 && p.G is > 185 and < 210 && p.B is > 150 and < 180);
        Assert.True(leaders > 40, $"{when}: only {leaders} pixels of leader lines");
    }

    // Five pipes running north from 8 m to 44 m ahead of the demo place, 8 m apart, 1.0 to 2.6 m deep.
    private static string pipesGeoJson()
    {
        var metresPerDegreeEast = 111320 * Math.Cos(demoLatitude * Math.PI / 180);
        var features = new JsonArray();
        for (var i = 0; i < 5; i++)
        {
            var coordinates = new JsonArray();
            for (var k = 0; k < 7; k++)
            {
                var (east, north) = (-16 + (i * 8) + (k % 2), 8 + (k * 6.0));
                coordinates.Add(new JsonArray(demoLongitude + (east / metresPerDegreeEast), demoLatitude + (north / 111320)));
            }
            features.Add(new JsonObject
            {
                ["type"] = "Feature",
                ["properties"] = new JsonObject { ["name"] = $"Pipe {i}", ["depth_m"] = Math.Round(-(1.0 + (i * 0.4)), 1), ["material"] = "steel" },
                ["geometry"] = new JsonObject { ["type"] = "LineString", ["coordinates"] = coordinates },
            });
        }
        return new JsonObject { ["type"] = "FeatureCollection", ["features"] = features }.ToJsonString();
    }

    /// <summary>An orientation replay that holds the view north, pitched <paramref name="degrees"/> down: the device attitude that the view turns into that.</summary>
    private static string lookingDown(float degrees)
    {
        var view = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        var device = Quaternion.Inverse(GyroAttitude.gyroRotationOffset) * view;
        var attitude = string.Create(CultureInfo.InvariantCulture, $"{device.X},{device.Y},{-device.Z},{-device.W}");
        // Seconds, true heading (north), attitude.
        return $"0,0,{attitude}\n100,0,{attitude}\n";
    }
}
