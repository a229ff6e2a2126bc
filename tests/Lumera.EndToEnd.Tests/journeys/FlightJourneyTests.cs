using System.Text.RegularExpressions;

namespace Lumera.EndToEnd.Tests;

/// <summary>In "Main": flying 600 m with the keyboard reloads the near-me layers for new cells; the switch goes to VR; signing out returns to "Login".</summary>
public sealed class FlightJourneyTests
{
    [Fact]
    public void FlyNorthSixHundredMetresThenSwitchToVrAndSignOut()
    {
        // Shift and W: 200 m a second northwards for 300 frames (five seconds of game time at the fixed frame time). The offset is in
        // web-mercator metres, about two thirds of a metre on the ground here: some 680 m, past the 500 m reload rule.
        var script = Journey.SignIn()
            + "200 press LeftShift\n200 press W\n500 release W\n500 release LeftShift\n"
            + Journey.Click(580, SensorsScene.Layout.SwitchCentre(vr: true, Journey.Window))
            + Journey.Click(620, AccountPanel.Layout.ToggleCentre(Journey.Window))
            + Journey.Click(660, AccountPanel.Layout.SignOutCentre(Journey.Window));
        using var app = Journey.Run(720, script);
        var log = app.Log;

        var reloads = Regex.Matches(log, Regex.Escape(Journey.NearMeReload) + @"([0-9a-f, ]+) \(near cell ([0-9a-f]+)\)");
        Assert.True(reloads.Count >= 2, $"{reloads.Count} near-me loads:\n{log}");
        // 600 m north the cells within reach are others: the terrain of a new one was loaded.
        var cells = (string text) => text.Split(", ").ToHashSet();
        var fresh = cells(reloads[^1].Groups[1].Value).Except(cells(reloads[0].Groups[1].Value)).ToList();
        Assert.NotEmpty(fresh);
        Assert.Contains($"DEM data: {{\"id\":\"dem-{fresh[0]}\"", log);
        Assert.Contains("Toggle to VR", log);
        Assert.Contains("Detected the user is logged out, switching to the login scene.", log);
        // The form's white card is back in the middle of the window.
        Assert.Equal(((byte)255, (byte)255, (byte)255), app.LoadScreenshot()[(int)Journey.Window.X / 2, 530]);
    }
}
