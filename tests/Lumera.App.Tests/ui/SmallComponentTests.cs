/*
 * Covers small components one at a time, each attached to a fresh object in a headless game. A
 * test sets the component's fields while adding it, runs enough frames for it to act, and then
 * reads the object's colour, position, text or active state. Time moves only by the frames a test
 * runs, so the expected values can be exact or computed from the game's clock.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class SmallComponentTests : IDisposable
{
    private readonly ScreenGame screen = new();

    public void Dispose() => screen.Dispose();

    [Fact]
    public void AColourFadeChangesEveryChannelAndRestoresTheColourItStartedWith()
    {
        var image = screen.Box("Tinted", 0, 0, 20, 20);
        image.Color = new Color(1, 1, 1, 1);
        var fade = image.SceneObject.AddComponent<TweenUIColor>(t =>
        {
            t.target = new Color(0, 0.5f, 1, 0.5f);
            t.duration = 0.5f;
        });

        fade.FadeColor();
        // Twelve frames of 0.05 s outlast the 0.5 s fade, so the colour must stand exactly on the
        // target rather than near it.
        screen.Seconds(0.6);
        Assert.Equal(new Color(0, 0.5f, 1, 0.5f), image.Color);

        fade.RestoreColor();
        screen.Seconds(0.6);
        Assert.Equal(new Color(1, 1, 1, 1), image.Color);
    }

    [Fact]
    public void AFloatingObjectSwingsBySineOfTheTimeOverItsPeriodKeepingItsDepth()
    {
        var floating = new SceneObject("Float");
        floating.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Y keeps the component's defaults, which the check below shows to act as magnitude 1 and
        // period 1.
        floating.AddComponent<SineFloat>(f =>
        {
            f.magnitudeX = 2;
            f.periodX = 0.5f;
        });
        screen.Frames(10, 0.1);

        var t = (float)screen.Game.Time.TimeSinceStart;
        // The swing is added to the starting position, and time divided by the period goes
        // straight into the sine. At t = 1, X is 1 + 2 × sin(2) ≈ 2.82 and Y is 2 + sin(1) ≈ 2.84.
        Assert.Equal(1 + 2 * MathF.Sin(t / 0.5f), floating.Transform.LocalPosition.X, 4);
        Assert.Equal(2 + MathF.Sin(t), floating.Transform.LocalPosition.Y, 4);
        Assert.Equal(3f, floating.Transform.LocalPosition.Z);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APlatformOnlyObjectStaysExactlyWhenSetForAndroid(bool android, bool shown)
    {
        var item = new SceneObject("Store link");
        item.AddComponent<ShowOnPlatform>(s => s.android = android);
        screen.Frames(1);
        Assert.Equal(shown, item.ActiveSelf);
    }

    [Fact]
    public void TextsShowOnePhraseAndTheVersionAndToggleActiveFlipsItsObject()
    {
        string[] phrases = ["Looking around…", "Finding your data…\nAlmost there"];
        var phrase = new SceneObject("Phrase").AddComponent<TextView>();
        phrase.SceneObject.AddComponent<RandomText>(r =>
        {
            r.phrases.AddRange(phrases);
            r.text = phrase;
        });
        var version = new SceneObject("Version").AddComponent<TextView>();
        version.SceneObject.AddComponent<VersionText>(v => v.prefix = "Lumera ");
        var toggle = new SceneObject("Panel").AddComponent<ToggleActive>();
        screen.Frames(1);

        // Either phrase will do, but it must be whole, including the one with a line break.
        Assert.Contains(phrase.Text, phrases);
        Assert.Equal("Lumera " + screen.Game.AppVersion, version.Text);
        toggle.Toggle();
        Assert.False(toggle.SceneObject.ActiveSelf);
        toggle.Toggle();
        Assert.True(toggle.SceneObject.ActiveSelf);
    }
}
