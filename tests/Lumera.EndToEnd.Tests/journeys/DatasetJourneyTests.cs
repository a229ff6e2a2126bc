using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>The first run on the embedded services: sign in, the world around the user, a dataset switched on, coloured by an attribute, a feature identified.</summary>
public sealed class DatasetJourneyTests
{
    // The demo projects in their order: Urban trees, City mobility, Environment monitoring (Air quality stations, Noise survey, Survey flights).
    private const int environment = 2, noiseSurvey = 1;

    // A sphere of the red bucket just above the horizon, in front of the viewer at the demo place.
    private static readonly Vector2 redSample = new(800, 372);

    [Fact]
    public void SignInSwitchOnTheNoiseSurveyColourItByLevelAndIdentifyASample()
    {
        var script = Journey.SignIn()
            + Journey.Click(200, Journey.ProjectsButton)
            + Journey.Click(240, Journey.ProjectRow(environment))
            + Journey.Click(300, Journey.DatasetRow(environment, noiseSurvey))
            // The survey's download and reading take real time, its building a share of each frame: slack for a busy machine.
            + Journey.Click(520, Journey.AttributesButton)
            + Journey.Click(560, Journey.AttributeRow(0))
            + Journey.Click(600, Journey.AttributesButton)
            + Journey.Click(720, redSample);
        using var app = Journey.Run(800, script);
        var log = app.Log;

        Assert.Contains(Journey.EnteredMain, log);
        // The near-me layers around the demo place: terrain, points of interest, roads, trails and rivers of the cells within reach.
        Assert.Contains(Journey.NearMeReload, log);
        foreach (var layer in new[] { "DEM data: {", "type=poi", "type=roads", "type=trails", "type=rivers", "User Projects: [" })
        {
            Assert.Contains(layer, log);
        }
        Assert.Contains("toggle project = Environment monitoring, dataset = Noise survey", log);
        Assert.Contains("toggle attribute = level_db", log);

        var shot = app.LoadScreenshot();
        // The legend's five swatches, blue to red, in the column of swatches at the bottom left.
        var swatches = new Vector2(12 + 12, Journey.Window.Y - SelectionPanels.StatusLineHeight - 12 - AppChrome.LegendSize.Y);
        var swatchColumn = new Vector2(18, AppChrome.LegendSize.Y);
        for (var i = 0; i < 5; i++)
        {
            var hits = Journey.Count(shot, swatches, swatchColumn, Journey.Buckets[i]);
            Assert.True(hits > 200, $"only {hits} pixels of bucket {i} in the legend");
        }
        // The samples themselves, along the horizon, in every bucket's colour.
        for (var i = 0; i < 5; i++)
        {
            var hits = Journey.Count(shot, new Vector2(0, 250), new Vector2(930, 160), Journey.Buckets[i]);
            Assert.True(hits > 30, $"only {hits} pixels of bucket {i} in the view");
        }
        // The feature panel at the top left, its title in white over its dark background.
        var panel = AppChrome.IdentifyOffset;
        var title = Journey.Count(shot, panel + new Vector2(14, 12), new Vector2(110, 24), p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(title > 40, $"only {title} white pixels where the feature's name should be");
        var (r, g, b) = shot[(int)panel.X + 200, (int)panel.Y + 60];
        Assert.True(r < 70 && g < 70 && b < 80, $"({r}, {g}, {b}) is not the feature panel");
    }
}
