using System.Globalization;
using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>The drawers, the dataset switch, the attribute colouring with its legend and the F1 help in the real window, signed in to the demo account on the embedded services.</summary>
public sealed class PresentationTests
{
    private static readonly Vector2 window = new(1280, 720);

    /// <summary>Signs in with the demo account; "Main" is up well before frame 120 at 30 frames a second.</summary>
    private static readonly string signIn = string.Join('\n',
        $"5 click {at(LoginScene.Layout.EmailCentre(window))}",
        "8 type demo@lumera.local",
        "10 key Tab",
        "12 type lumera-demo",
        "14 key Enter");

    private static string at(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");

    private static Vector2 centreOf(Vector2 topLeft, Vector2 size) => topLeft + size / 2;

    /// <summary>Row <paramref name="index"/> of the open left drawer's list, for rows of <paramref name="height"/> below <paramref name="above"/> pixels of earlier rows.</summary>
    private static Vector2 leftRow(float above, float height, float indent = 0) =>
        new(SelectionPanels.FirstRowTopLeft.X + indent + (SelectionPanels.DrawerWidth - 12 - indent) / 2, SelectionPanels.FirstRowTopLeft.Y + above + height / 2);

    private static Vector2 rightRow(int index) =>
        new(window.X - SelectionPanels.DrawerWidth / 2, SelectionPanels.FirstRowTopLeft.Y + index * (SelectionPanels.DatasetRowHeight + 4) + SelectionPanels.DatasetRowHeight / 2);

    private static AppRun run(int frames, string script)
    {
        var run = AppRun.Start(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--Window:FrameCap", "30"], script);
        Assert.True(run.ExitCode == 0, $"the program ended with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        return run;
    }

    [Fact]
    public void ADatasetSwitchedOnAndAnAttributeChosenShowTheLegendAndAClickOnAFeatureShowsItsAttributes()
    {
        var projectsButton = centreOf(SelectionPanels.ProjectsButtonPosition, SelectionPanels.BarButtonSize);
        var attributesButton = centreOf(SelectionPanels.AttributesButtonPosition, SelectionPanels.BarButtonSize);
        var firstProject = leftRow(0, SelectionPanels.RowHeight);
        // The first dataset row sits below the project's row, inside its unfolded list.
        var firstDataset = leftRow(SelectionPanels.RowHeight + 4 + 2, SelectionPanels.DatasetRowHeight, 16);
        var script = string.Join('\n',
            signIn,
            $"150 click {at(projectsButton)}",
            $"165 click {at(firstProject)}",
            $"190 click {at(firstDataset)}",
            $"290 click {at(projectsButton)}",
            $"300 click {at(attributesButton)}",
            // The demo trees' keys: condition, crown_m, height_m, planted, species.
            $"315 click {at(rightRow(2))}",
            $"330 click {at(attributesButton)}",
            // A road of the demo world where it meets the horizon, left of the view's centre.
            "350 click 232 371");
        using var app = run(380, script);

        Assert.Contains("toggle project = Urban trees, dataset = Tree inventory", app.Log);
        Assert.Contains("toggle attribute = height_m", app.Log);
        Assert.Matches("Identified (point|line|shape) \"[^\"]+\"", app.Log);
        var picture = app.LoadScreenshot();
        // The feature panel is open, top left.
        var (pr, pg, pb) = picture[(int)(AppChrome.IdentifyOffset.X + AppChrome.IdentifySize.X - 10), (int)AppChrome.IdentifyOffset.Y + 80];
        Assert.True(pr < 60 && pg < 60 && pb < 70, $"({pr}, {pg}, {pb}) is not the feature panel");
        // The legend's swatches, bottom left above the status line: blue first, red last, five different colours.
        var legendTop = window.Y - SelectionPanels.StatusLineHeight - 12 - (40 + 5 * AppChrome.LegendRowHeight + 8);
        var swatches = Enumerable.Range(0, 5).Select(i => picture[12 + 12 + 9, (int)(legendTop + 40 + i * AppChrome.LegendRowHeight + 3 + 9)]).ToArray();
        Assert.True(swatches[0].B > 200 && swatches[0].R < 60, $"the first class is {swatches[0]}, not blue");
        Assert.True(swatches[4].R > 200 && swatches[4].B < 60, $"the last class is {swatches[4]}, not red");
        Assert.Equal(5, swatches.Distinct().Count());
    }

    [Fact]
    public void F1ShowsTheKeysAndTheHelpClearsTheCacheSayingHowMuchItFreed()
    {
        var helpTopLeft = window / 2 - HelpScreen.HelpSize / 2;
        var clearCache = helpTopLeft + HelpScreen.FirstLinkPosition + new Vector2(0, HelpScreen.LinkSize.Y + HelpScreen.LinkSpacing) + HelpScreen.LinkSize / 2;
        var script = string.Join('\n',
            signIn,
            "150 key F1",
            $"170 click {at(clearCache)}");
        using var app = run(200, script);

        Assert.Matches(@"Cache cleared: [0-9.]+ (B|KB|MB) freed\.", app.Log);
        var picture = app.LoadScreenshot();
        // The help's dark panel covers the middle of the view, where the sky was.
        var (r, g, b) = picture[(int)(helpTopLeft.X + HelpScreen.HelpSize.X - 60), (int)(helpTopLeft.Y + 200)];
        Assert.True(r < 60 && g < 60 && b < 70, $"({r}, {g}, {b}) is not the help's panel");
    }
}
