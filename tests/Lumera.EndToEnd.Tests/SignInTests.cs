using System.Globalization;
using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>Signing in, creating an account, editing the profile and signing out in the real window, on the embedded services.</summary>
public sealed class SignInTests
{
    private const string demoEmail = "demo@lumera.local";
    private const string demoPassword = "lumera-demo";
    private const string enteredMain = "Detected the user is logged in, switching to the main scene.";

    private static readonly Vector2 window = new(1280, 720);

    /// <summary>Types the e-mail address, Tab, the password, then presses <paramref name="submit"/>: "Enter" or a click on Register.</summary>
    private static string signInScript(string email, string password, string submit) => string.Join('\n',
        $"5 click {at(LoginScene.Layout.EmailCentre(window))}",
        $"8 type {email}",
        "10 key Tab",
        $"12 type {password}",
        submit == "Enter" ? "14 key Enter" : $"14 click {at(LoginScene.Layout.RegisterCentre(window))}");

    private static string at(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");

    private static AppRun run(int frames, string script)
    {
        var run = AppRun.Start(["--frames", frames.ToString(CultureInfo.InvariantCulture)], script);
        Assert.True(run.ExitCode == 0, $"the program ended with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        return run;
    }

    private static int count(PngImage picture, Vector2 centre, Vector2 size, Func<(byte R, byte G, byte B), bool> matches)
    {
        var hits = 0;
        for (var y = (int)(centre.Y - size.Y / 2); y < centre.Y + size.Y / 2; y++)
        {
            for (var x = (int)(centre.X - size.X / 2); x < centre.X + size.X / 2; x++)
            {
                hits += matches(picture[x, y]) ? 1 : 0;
            }
        }
        return hits;
    }

    [Fact]
    public void TheDemoAccountTypedWithTabAndEnterReachesMain()
    {
        using var app = run(240, signInScript(demoEmail, demoPassword, "Enter"));

        Assert.Contains(enteredMain, app.Log);
        Assert.DoesNotContain(demoPassword, app.Log);
        // The sky of "Main", above the horizon of the viewer standing on the ground, where the form's dark background was.
        var (r, g, b) = app.LoadScreenshot()[640, 200];
        Assert.True(b > r + 50 && g > r + 20, $"({r}, {g}, {b}) is not the sky");
    }

    [Fact]
    public void AWrongPasswordShowsTheServicesMessageUnderTheForm()
    {
        using var app = run(180, signInScript(demoEmail, "not the password", "Enter"));

        Assert.Contains("The e-mail address or the password is wrong.", app.Log);
        Assert.DoesNotContain(enteredMain, app.Log);
        var red = count(app.LoadScreenshot(), LoginScene.Layout.LoginErrorCentre(window), LoginScene.Layout.ErrorLineSize, p => p.R > 150 && p.G < 110 && p.B < 110);
        Assert.True(red > 100, $"only {red} red pixels in the sign-in error line");
    }

    [Fact]
    public void RegisterMakesANewAccountAndEntersMain()
    {
        using var app = run(300, signInScript("new.user@example.org", "a good password", "Register"));

        Assert.Contains("Successfully registered user with data API!", app.Log);
        Assert.Contains(enteredMain, app.Log);
    }

    [Fact]
    public void TheProfileEditorSavesANewFirstNameAndSigningOutReturnsToTheForm()
    {
        var script = string.Join('\n',
            signInScript(demoEmail, demoPassword, "Enter"),
            $"200 click {at(AccountPanel.Layout.ToggleCentre(window))}",
            $"240 click {at(AccountPanel.Layout.FirstNameCentre(window))}",
            "242 key LeftControl+A",
            "244 type Grace",
            $"250 click {at(AccountPanel.Layout.SaveCentre(window))}",
            $"320 click {at(AccountPanel.Layout.SignOutCentre(window))}");
        using var app = run(360, script);

        Assert.Contains("Successfully updated user profile (200, {\"id\"", app.Log);
        Assert.Contains("\"firstname\":\"Grace\"", app.Log);
        Assert.Contains("Detected the user is logged out, switching to the login scene.", app.Log);
        // The form's white card is back in the middle of the window.
        Assert.Equal(((byte)255, (byte)255, (byte)255), app.LoadScreenshot()[(int)window.X / 2, 530]);
    }
}
