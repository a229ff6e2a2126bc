/*
 * Builds the sign-in scene at two window sizes and checks the screen rectangles of its named
 * parts. No frame is run, so the test resizes the screen before building and then updates each
 * canvas's layout itself; the rectangles are read after that.
 */
using System.Drawing;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

/// <summary>The sign-in screen laid out at the window sizes people run it in.</summary>
public sealed class SignInLayoutTests
{
    /// <summary>
    /// Object names in the built scene; a part that is renamed there makes the lookup below throw.
    /// </summary>
    private static readonly string[] parts = ["Title", "Sign-in Form", "Demo Hint", "Privacy Policy"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void NoPartCoversAnotherAndAllStayInTheWindow(int width, int height)
    {
        using var screen = new ScreenGame();
        screen.Game.Screen.Resize(width, height);
        LoginScene.Build(new LoginScene.DemoAccount("demo@lumera.local", "lumera-demo"));
        foreach (var canvas in screen.Game.Scenes.FindObjectsOfType<Canvas>())
        {
            canvas.UpdateLayout();
        }

        var rects = parts.Select(name => (name, rect: screen.Game.Scenes.FindObjectsOfType<ControlRect>().First(r => r.SceneObject.Name == name).ScreenRect)).ToArray();
        var window = new RectangleF(0, 0, width, height);
        foreach (var (name, rect) in rects)
        {
            // Touching is allowed: a part may end exactly on the window's edge, and two parts may
            // share an edge without counting as overlapping.
            Assert.True(window.Contains(rect), $"{name} {rect} leaves the window");
            foreach (var (other, otherRect) in rects.Where(r => r.name != name))
            {
                Assert.False(rect.IntersectsWith(otherRect), $"{name} {rect} covers {other} {otherRect}");
            }
        }
        var link = rects.Single(r => r.name == "Privacy Policy").rect;
        // The layout's computed link centre must match the link as laid out.
        Assert.Equal(LoginScene.Layout.PrivacyLinkCentre(new(width, height)), new System.Numerics.Vector2(link.X + (link.Width / 2), link.Y + (link.Height / 2)));
    }
}
