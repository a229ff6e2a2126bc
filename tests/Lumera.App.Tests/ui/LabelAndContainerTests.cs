/*
 * Checks when labels that follow a world point are shown, and how a dataset container folds and
 * unfolds over time. Labels are made by newLabel at world points that pointAt derives from window
 * pixels, and after some frames the tests read whether the text is enabled. The container test
 * advances the clock in steps and reads the layout's minimum height. The camera is created in the
 * constructor because pointAt needs it.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class LabelAndContainerTests : IDisposable
{
    private readonly ScreenGame screen = new();
    private readonly Camera camera;

    public LabelAndContainerTests()
    {
        var eye = new SceneObject("Main Camera");
        camera = eye.AddComponent<Camera>(c => c.IsMain = true);
    }

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// The window is 1280 by 720. The shown rows lie half a pixel inside an edge and the hidden
    /// ones a full pixel outside, one pair for each side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 360f, true)]
    [InlineData(1279.5f, 360f, true)]
    [InlineData(640f, 0.5f, true)]
    [InlineData(-1f, 360f, false)]
    [InlineData(1281f, 360f, false)]
    [InlineData(640f, -1f, false)]
    [InlineData(640f, 721f, false)]
    public void ALabelShowsUpToTheScreenEdgeAndHidesBeyondIt(float x, float y, bool shown)
    {
        var label = newLabel("Edge", pointAt(x, y));
        screen.Frames(2);
        Assert.Equal(shown, label.Enabled);
    }

    [Fact]
    public void ALabelBehindTheCameraHides()
    {
        var label = newLabel("Behind", new Vector3(0, 0, -10));
        screen.Frames(2);
        Assert.False(label.Enabled);
    }

    [Fact]
    public void ALabelUnderAnotherHidesForAtLeastASecondAndAnyOtherElementDoesNotHideIt()
    {
        var point = pointAt(640, 360);
        var under = newLabel("Under", point);
        // Both labels follow the same point and so overlap fully. The one created later is in
        // front and stays.
        var over = newLabel("Over", point);
        screen.Frames(3);
        Assert.False(under.Enabled);
        Assert.True(over.Enabled);

        // The covering label goes away, but the hidden one waits out its second.
        over.SceneObject.SetActive(false);
        // Six frames must fall short of the second and four more must complete it, so these counts
        // depend on the default frame length of ScreenGame.
        screen.Frames(6);
        Assert.False(under.Enabled);
        screen.Frames(4);
        Assert.True(under.Enabled);

        // A panel in front is not a label.
        screen.Box("Panel", 600, 300, 100, 100);
        screen.Frames(3);
        Assert.True(under.Enabled);
    }

    [Fact]
    public void AContainerUnfoldsToItsListHeightAndFoldsAwayWhenHiddenMidWay()
    {
        var container = new SceneObject("Project A datasets", screen.Root);
        ControlRect.Of(container);
        container.AddComponent<LayoutElement>();
        var animator = container.AddComponent<DatasetContainerAnimator>(a => a.animationTime = 1f);
        screen.Box("Dataset Container", 0, 0, 200, 120, container.Transform);
        var layout = container.GetComponent<LayoutElement>()!;

        screen.Seconds(0.5);
        // Half of the one second animation has passed, so the height is near half of the list's
        // 120, about 60.
        Assert.InRange(layout.MinHeight, 50f, 70f);
        animator.Hide();
        screen.Frames(1, 0.05);
        // Hiding starts from the full height, not from the 60 reached so far: after 0.05 of a
        // second about 95 percent of 120 is left, or 114.
        Assert.InRange(layout.MinHeight, 110f, 120f);
        // This makes 0.95 seconds of folding, just short of the end. The next 0.1 passes the full
        // second, and the container switches itself off.
        screen.Seconds(0.9);
        Assert.True(container.ActiveSelf);
        screen.Seconds(0.1);
        Assert.False(container.ActiveSelf);

        container.SetActive(true);
        Assert.Equal(0f, layout.MinHeight);
        Assert.True(animator.opening);
    }

    /// <summary>A world point that the camera at the origin, looking north, shows at the window pixel (x, y).</summary>
    private Vector3 pointAt(float x, float y)
    {
        // The size has to be set before the ray is taken, because the ray through a pixel depends
        // on it.
        screen.Game.Screen.Resize(1280, 720);
        var (origin, direction) = camera.RayThroughPixel(x, y);
        return origin + direction * 20;
    }

    private TextView newLabel(string name, Vector3 target)
    {
        var text = ControlFactory.CreateText(screen.Root, name, name, 14, new Vector2(80, 20));
        // The tag is what sets these texts apart from the plain box used as a panel, which may
        // cover a label without hiding it.
        text.SceneObject.Tag = "Label";
        text.SceneObject.AddComponent<FollowFromCanvas>(f => f.target = target);
        return text;
    }
}
