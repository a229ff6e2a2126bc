using System.Globalization;
using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>The chrome's keys in "Main": F2 opens the log view with the log in it, F3 hides the frame rate.</summary>
public sealed class ChromeKeysTests
{
    [Fact]
    public void F2ShowsTheLogAndF3HidesTheFrameRate()
    {
        var skipIntro = Journey.Click(2, Journey.Window + IntroScreen.NeverAgainOffset - IntroScreen.NeverAgainSize / 2);
        using var app = AppRun.Start(["--scene", "Main", "--frames", "150", "--Window:FrameCap", Journey.FrameCap], skipIntro + "10 key F2\n12 key F3\n");
        Assert.True(app.ExitCode == 0, $"the program ended with {app.ExitCode}:\n{app.Output}\n{app.Log}");
        var shot = app.LoadScreenshot();

        // The log view's lines: light text on its dark panel, filled within its one-second refresh.
        var text = Journey.Count(shot, MainWiring.LogViewOffset + new Vector2(8, 40), MainWiring.LogViewSize - new Vector2(16, 48), p => p.R > 180 && p.G > 180 && p.B > 180);
        Assert.True(text > 500, $"only {text} text pixels in the log view");
        // Where the frame rate was, the top bar's own dark colour.
        var fps = new Vector2(Journey.Window.X + AppChrome.FpsOffset.X - AppChrome.FpsSize.X / 2, AppChrome.FpsOffset.Y + AppChrome.FpsSize.Y / 2);
        var (r, g, b) = shot[(int)fps.X, (int)fps.Y];
        Assert.True(r < 60 && g < 60 && b < 70, string.Create(CultureInfo.InvariantCulture, $"({r}, {g}, {b}) where the frame rate was"));
    }
}
