using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>The calibration changed, the program started again in the same data folder: the same view, until "Reset".</summary>
public sealed class CalibrationJourneyTests
{
    private static readonly Vector2 window = Journey.Window;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));

    /// <summary>"Main" in the kept folder with the calibration panel opened; the intro in front is sent away on the second frame.</summary>
    private AppRun run(string script = "")
    {
        var skipIntro = click(2, window + IntroScreen.NeverAgainOffset - IntroScreen.NeverAgainSize / 2);
        var calibrate = click(4, SensorsScene.Layout.ButtonCentre(3, window));
        var app = AppRun.StartIn(folder, ["--scene", "Main", "--frames", "30", "--Window:FrameCap", "30"], skipIntro + calibrate + script);
        Assert.True(app.ExitCode == 0, $"the program ended with {app.ExitCode}:\n{app.Output}\n{app.Log}");
        return app;
    }

    private static string click(int frame, Vector2 at) => FormattableString.Invariant($"{frame} click {(int)at.X} {(int)at.Y}\n");

    /// <summary>The log lines of the last run: the log file goes on from the earlier runs'.</summary>
    private static string lastRun(AppRun app, string before) => app.Log.StartsWith(before, StringComparison.Ordinal) ? app.Log[before.Length..] : app.Log;

    [Fact]
    public void TheFieldOfViewSetIsTheViewOfTheNextStartUntilReset()
    {
        // Not disposed: their folder is the next run's, removed with the last.
        var changed = run(click(8, SensorsScene.Layout.SliderPoint(0, 0f, window)));
        var log = changed.Log;
        Assert.Contains("horiz 30 -> vert 17.", log);

        var again = run(click(12, SensorsScene.Layout.ResetCentre(window)));
        var restart = lastRun(again, log);
        log = again.Log;
        // Applied when "Main" loads, before any slider is touched: the kept 30° first, then the reset's 90°.
        var kept = restart.IndexOf("horiz 30 -> vert 17.", StringComparison.Ordinal);
        var reset = restart.IndexOf("horiz 90 -> vert 58.7", StringComparison.Ordinal);
        Assert.True(kept >= 0 && reset > kept, restart);

        using var afterReset = run();
        var third = lastRun(afterReset, log);
        Assert.Contains("horiz 90 -> vert 58.7", third);
        Assert.DoesNotContain("horiz 30", third);
    }
}
