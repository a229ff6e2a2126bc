/*
 * Checks single widgets (fades, scale tweens, spinners, bobbing, buttons and delayed enabling) by
 * adding one to a box and stepping a ScreenGame through time. Each expectation rests on elapsed
 * seconds, so the order and length of the waits are part of the test. Pointer input comes from two
 * places: the script given to the screen, which plays by frame number in whichever test runs that
 * far, and direct calls to OnPointerClick.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    private readonly ScreenGame screen = new(string.Join('\n',
        // A press at 100,100 held for a second, then a normal click, then a quick press and release.
        "2 move 100 100", "2 down", "12 up", "14 click 100 100"));

    public void Dispose() => screen.Dispose();

    [Fact]
    public void AnOpacityFadeChangesOnlyTheAlpha()
    {
        var image = screen.Box("Fading", 0, 0, 50, 50);
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = image.SceneObject.AddComponent<TweenOpacity>(t =>
        {
            // Alpha goes from 1 to 0.25, while the red in this target must be ignored: the image
            // keeps its 0.2, 0.4, 0.6.
            t.target = new Color(1f, 0f, 0f, 0.25f);
            t.duration = 0.5f;
        });

        fade.ChangeOpacity();
        screen.Seconds(0.6);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);

        // Toggling returns to the alpha the image had before the fade, which is 1.
        fade.ToggleOpacity();
        screen.Seconds(0.6);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void AScaleTweenStartsInvisibleThenGrowsOverASecondAndShrinksAgain()
    {
        var box = screen.Box("Growing", 0, 0, 50, 50);
        // The scale set here, before the first frame, counts as the full size to grow to; the
        // first frame then puts the box at zero.
        box.Rect.Scale = new Vector2(2, 2);
        var scale = box.SceneObject.AddComponent<TweenUIScale>(t => t.curve = Easing.Linear);
        screen.Frames(1);
        Assert.Equal(Vector2.Zero, box.Rect.Scale);

        scale.Toggle();
        screen.Seconds(0.5);
        // With a linear curve half the second gives half of 2, hence 1.
        Assert.Equal(1f, box.Rect.Scale.X, 2);
        screen.Seconds(0.5);
        Assert.Equal(new Vector2(2, 2), box.Rect.Scale);
        Assert.True(scale.grown);

        scale.Toggle();
        // The flag turns with the call, while the box still has its full size and shrinks over the
        // following second.
        Assert.False(scale.grown);
        screen.Seconds(1.05);
        Assert.Equal(Vector2.Zero, box.Rect.Scale);
    }

    [Fact]
    public void ASpinnerWaitsItsDelayBeforeTheFirstLegOnly()
    {
        var box = screen.Box("Spinner", 0, 0, 10, 10);
        box.SceneObject.AddComponent<Spinner>(s =>
        {
            s.target = new Vector2(100, 0);
            s.duration = 1f;
            s.delayTime = 2f;
            s.curve = Easing.Linear;
        });
        // Timeline: the delay ends at 2 s, x reaches 100 at 3 s and is about 50 on the way back at
        // 3.5 s. Home is reached at 4 s, and at 4.5 s x is about 50 again, going out. A second
        // delay would leave the box at 0 then.
        screen.Seconds(2);
        Assert.Equal(0f, box.Rect.AnchoredPosition.X, 1);
        screen.Seconds(1);
        Assert.Equal(100f, box.Rect.AnchoredPosition.X, 1);
        // Back home and out again without waiting (a frame's lag per leg aside).
        screen.Seconds(0.5);
        Assert.InRange(box.Rect.AnchoredPosition.X, 40f, 60f);
        screen.Seconds(1);
        Assert.InRange(box.Rect.AnchoredPosition.X, 40f, 60f);
    }

    [Fact]
    public void AVerticalBobSwingsTenPixelsOncePerSecond()
    {
        var box = screen.Box("Bob", 0, 200, 10, 10);
        box.SceneObject.AddComponent<SineYPosition>();
        var heights = new List<float>();
        // 80 steps of 0.025 s cover two seconds, so two full swings. 40 samples make one second,
        // which is why sample i must match sample i + 40 below.
        for (var i = 0; i < 80; i++)
        {
            screen.Frames(1, 0.025);
            heights.Add(box.Rect.AnchoredPosition.Y - 200);
        }
        Assert.Equal(10f, heights.Max(), 1);
        Assert.Equal(-10f, heights.Min(), 1);
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(heights[i], heights[i + 40], 2);
        }
    }

    [Fact]
    public void AnIntermittentButtonLocksItselfForThreeSecondsWithItsIndicator()
    {
        var clicks = 0;
        var spinner = new SceneObject("Busy", screen.Root);
        var background = screen.Box("Send", 50, 50, 100, 100);
        var button = background.SceneObject.AddComponent<IntermittentButton>(b => b.spinnerGraphic = spinner);
        button.OnClick.Add(() => clicks++);
        screen.Frames(1);

        button.OnPointerClick(new PointerEventData());
        // Comes in the same frame as the first click and must be swallowed by the lock.
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(1, clicks);
        Assert.True(spinner.ActiveSelf);

        // 2.9 s is just inside the three-second lock and the 0.2 s further down go just past it.
        // The scripted release and click of frames 12 and 14 also fall on this box, but within the
        // lock, so they do not count.
        screen.Seconds(2.9);
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(1, clicks);
        screen.Seconds(0.2);
        Assert.False(spinner.ActiveSelf);
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ALongPressFiresOnceAndItsReleaseIsNoClickButTheNextClickIs()
    {
        var clicks = 0;
        var longPresses = 0;
        var background = screen.Box("Hold me", 50, 50, 100, 100);
        var button = background.SceneObject.AddComponent<Button>();
        button.OnClick.Add(() => clicks++);
        background.SceneObject.AddComponent<LongClickButton>(l =>
        {
            l.requiredHoldTime = 0.5f;
            l.onLongClick.Add(() => longPresses++);
        });

        // Held from frame 2 to frame 12: a second at 0.1 s a frame.
        screen.Frames(13);
        // The button stays down for another half second after the 0.5 s are reached, so a count of
        // one shows that the long press does not repeat. The release at frame 12 has happened by
        // now and must not count as a click.
        Assert.Equal(1, longPresses);
        Assert.Equal(0, clicks);

        // Takes the script over its ordinary click at frame 14.
        screen.Frames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(1, longPresses);
    }

    [Fact]
    public void DelayedEnablingRunsAgainEachTimeItIsEnabled()
    {
        var holder = new SceneObject("Delayed");
        var shown = holder.AddComponent<Image>(i => i.Enabled = false);
        holder.AddComponent<EnableInASec>(e => e.behavioursToEnable.Add(shown));

        screen.Seconds(0.2);
        Assert.False(shown.Enabled);
        // Together 0.3 s since the component was enabled: the image is still off at 0.2 s and on
        // now.
        screen.Seconds(0.1);
        Assert.True(shown.Enabled);

        holder.SetActive(false);
        // The first round left the image enabled, so it is turned off by hand; otherwise the
        // second wait could not be seen to start from zero.
        shown.Enabled = false;
        holder.SetActive(true);
        screen.Seconds(0.2);
        Assert.False(shown.Enabled);
        screen.Seconds(0.1);
        Assert.True(shown.Enabled);
    }
}
