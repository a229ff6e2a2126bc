/*
 * Builds small scenes of switches, drawers and tooltips on a ScreenGame, steps its time, and
 * checks the state the components end in. The builders at the bottom make the scenes: newSwitch
 * wires a fade and a slide to one ToggleSwitch, and drawer makes a panel with a slide of its own.
 * Colours and positions change as the tweens advance, so a test lets time pass before it reads
 * them. xUnit makes a new instance of the class per test, so the screen and its tween count start
 * afresh.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class SwitchAndDrawerTests : IDisposable
{
    private readonly ScreenGame screen = new();

    public void Dispose() => screen.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASwitchAnimatesIntoItsConfiguredStateOnItsFirstFrame(bool on)
    {
        var (toggle, background, knob) = newSwitch(on);
        // Half a second outlasts the 0.2 s tweens, so end values are read: on gives alpha 1 and x
        // 20, off leaves the starting 0.3 and 0.
        screen.Seconds(0.5);
        Assert.Equal(on, toggle.isOn);
        Assert.Equal(on ? 1f : 0.3f, background.Color.A, 3);
        Assert.Equal(on ? 20f : 0f, knob.AnchoredPosition.X, 3);
    }

    [Fact]
    public void TurningASwitchOnThatIsOnStartsNoAnimation()
    {
        var (toggle, _, _) = newSwitch(true);
        screen.Seconds(0.5);
        // Taken after the first animation has had time to finish; the checks below compare with
        // this count, not with zero.
        var running = screen.Game.Tweens.Count;

        toggle.TurnOn();
        Assert.Equal(running, screen.Game.Tweens.Count);
        toggle.TurnOff();
        // Two more: the fade of the background and the slide of the knob. The isOn check below
        // shows that the state flips at the call, before a frame runs.
        Assert.Equal(running + 2, screen.Game.Tweens.Count);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void OneDrawerAtATime()
    {
        var drawers = new SceneObject("Drawers").AddComponent<DrawerManager>();
        var projects = drawer("Projects");
        var attributes = drawer("Attributes");
        screen.Frames(1);

        drawers.OpenDrawer(projects.SceneObject);
        screen.Seconds(0.5);
        Assert.Equal(300f, projects.AnchoredPosition.X, 3);

        drawers.OpenDrawer(attributes.SceneObject);
        screen.Seconds(0.5);
        Assert.Same(attributes.SceneObject, drawers.openDrawer);
        Assert.Equal(0f, projects.AnchoredPosition.X, 3);
        Assert.Equal(300f, attributes.AnchoredPosition.X, 3);

        // Opening the drawer that is open already closes it: openDrawer goes back to null and the
        // panel returns to x 0.
        drawers.OpenDrawer(attributes.SceneObject);
        screen.Seconds(0.5);
        Assert.Null(drawers.openDrawer);
        Assert.Equal(0f, attributes.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ClosingAllTooltipsHidesOnlyTooltips()
    {
        var tooltips = Enumerable.Range(0, 3).Select(i => new SceneObject($"Tip {i}") { Tag = "tooltip" }).ToArray();
        var other = new SceneObject("Panel");
        // No frame runs between the call and the checks, so hiding must take effect at once.
        // "Panel" carries no tooltip tag and must stay active.
        new SceneObject("Closer").AddComponent<CloseAllTooltips>().CloseAll();
        Assert.All(tooltips, t => Assert.False(t.ActiveSelf));
        Assert.True(other.ActiveSelf);
    }

    private ControlRect drawer(string name)
    {
        var panel = screen.Box(name, 0, 100, 300, 400);
        panel.SceneObject.AddComponent<TweenUIPosition>(t =>
        {
            // The panel starts at 0, 100, so only x moves. The 0.3 s below fit into the half
            // second the test waits after opening a drawer.
            t.target = new Vector2(300, 100);
            t.duration = 0.3f;
        });
        return panel.Rect;
    }

    private (ToggleSwitch Toggle, Image Background, ControlRect Knob) newSwitch(bool on)
    {
        var background = screen.Box("Switch", 10, 10, 40, 20);
        background.Color = Color.White.WithAlpha(0.3f);
        var fade = background.SceneObject.AddComponent<TweenOpacity>(t =>
        {
            t.target = Color.White;
            t.duration = 0.2f;
        });
        var knob = screen.Box("Knob", 0, 0, 20, 20, background.Transform);
        var slide = knob.SceneObject.AddComponent<TweenUIPosition>(t =>
        {
            // A knob 20 wide in a background 40 wide leaves 20 free, which is the length of the
            // slide.
            t.target = new Vector2(20, 0);
            t.duration = 0.2f;
        });
        var toggle = background.SceneObject.AddComponent<ToggleSwitch>(s =>
        {
            s.backgroundColorImage = fade;
            s.sliderButton = slide;
            // Set while the component is configured, so the wanted state is there before the first
            // frame.
            s.isOn = on;
        });
        return (toggle, background, knob.Rect);
    }
}
