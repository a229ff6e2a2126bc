using System.Numerics;

namespace Lumera.Engine.Tests.Drawing;

public sealed class WorldTextLayoutTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly Camera camera;
    private readonly WorldTextLayout layout = new();
    private readonly FixedWidthTextMeasurer measurer = new();

    public WorldTextLayoutTests()
    {
        var o = new SceneObject("camera");
        camera = o.AddComponent<Camera>();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void OfTextsThatWouldCoverEachOtherTheNearerShowsAndTheOthersStandApart()
    {
        var far = text("far", new Vector3(0.1f, 0, 60));
        var near = text("near", new Vector3(0, 0, 30));
        var aside = text("aside", new Vector3(20, 0, 60));

        var placed = compute();

        Assert.Equal([near, aside], placed.Select(p => p.Text));
        Assert.False(overlap(placed[0], placed[1]));
    }

    [Fact]
    public void AnAlwaysShownTextStandsOverTheNearerTextsItWouldCover()
    {
        var near = text("near", new Vector3(0, 0, 30));
        var picked = text("picked", new Vector3(0.1f, 0, 60));
        picked.AlwaysShown = true;
        // Out of view it still does not show.
        text("behind", new Vector3(0, 0, -20)).AlwaysShown = true;

        Assert.Equal([picked], compute().Select(p => p.Text));

        picked.AlwaysShown = false;
        Assert.Equal([near], compute().Select(p => p.Text));
    }

    public static TheoryData<string, Vector3> Unseen => new()
    {
        { "behind the camera", new Vector3(0, 0, -20) },
        { "beside the camera, on its plane", new Vector3(5, 0, 0) },
        { "far off the right of the view", new Vector3(500, 0, 20) },
        { "beyond the far plane", new Vector3(0, 0, 1000.5f) },
    };

    [Theory]
    [MemberData(nameof(Unseen))]
    public void ATextOutOfViewIsNotPlaced(string where, Vector3 position)
    {
        text(where, position);

        Assert.Empty(compute());
    }

    [Fact]
    public void ATextOnALayerTheCameraDoesNotDrawIsNotPlaced()
    {
        text("hidden", new Vector3(0, 0, 20)).SceneObject.Layer = 3;
        camera.DrawnLayers = ~(1 << 3);

        Assert.Empty(compute());
    }

    [Theory]
    [InlineData(1, 10_000, 13)]
    [InlineData(100, 5, 24)]
    [InlineData(2, 100, 13)]
    public void TheFontSizeFollowsTheDistanceWithinItsReadableLimits(float height, float distance, float expected)
    {
        // A camera that draws that far, so the farthest text is still in its view.
        camera.FarPlane = 20_000;
        text("sized", new Vector3(0, 0, distance)).Height = height;

        Assert.Equal(expected, Assert.Single(compute()).FontSize);
    }

    [Fact]
    public void ATextStandsCentredOnItsPointWithItsPlateAroundTheLetters()
    {
        text("abcd", new Vector3(0, 0, 20));

        var placed = Assert.Single(compute());

        var bottomCentre = placed.TopLeft + new Vector2(placed.Size.X / 2, placed.Size.Y);
        Assert.Equal(new Vector2(640, 360), bottomCentre);
        Assert.Equal((4 * 0.5f * placed.FontSize) + (2 * WorldTextLayout.Padding), placed.Size.X);
    }

    [Fact]
    public void EachTextIsMeasuredOnceHoweverManyTheSceneHoldsAndAgainWhenItsStringChanges()
    {
        // More than a table of measured strings would keep: a bounded table measures them all again every frame.
        const int count = 100_001;
        var parent = new SceneObject("texts").Transform;
        var texts = Enumerable.Range(0, count).Select(i =>
        {
            var o = new SceneObject($"T{i}", parent);
            o.Transform.Position = new Vector3(i % 300, i / 300 % 300, 40);
            return o.AddComponent<WorldText>(t => t.Text = o.Name);
        }).ToArray();
        var counting = new CountingMeasurer(measurer);

        layout.Compute(DrawList.Of(test.Game).WorldTexts, camera, counting);
        layout.Compute(DrawList.Of(test.Game).WorldTexts, camera, counting);
        Assert.Equal(count, counting.Measured);

        texts[7].Text = "renamed";
        var placed = layout.Compute(DrawList.Of(test.Game).WorldTexts, camera, counting);
        Assert.Equal(count + 1, counting.Measured);
        Assert.Equal(compute().Select(p => p.Size), placed.Select(p => p.Size));
    }

    private IReadOnlyList<WorldTextPlacement> compute() =>
        layout.Compute(DrawList.Of(test.Game).WorldTexts, camera, measurer);

    public enum SubjectState
    {
        Drawn,
        Inactive,
        MeshOff,
        PolylineOff,
        Removed,
    }

    [Theory]
    [InlineData(SubjectState.Drawn, true)]
    [InlineData(SubjectState.Inactive, false)]
    [InlineData(SubjectState.MeshOff, false)]
    [InlineData(SubjectState.PolylineOff, false)]
    [InlineData(SubjectState.Removed, false)]
    public void ATextIsPlacedOnlyWhileTheObjectItNamesIsDrawn(SubjectState state, bool placed)
    {
        var subject = new SceneObject("tree");
        var mesh = subject.AddComponent<MeshRenderer>();
        var line = subject.AddComponent<PolylineRenderer>();
        text("tree", new Vector3(0, 0, 20)).Subject = subject;
        switch (state)
        {
            case SubjectState.Inactive:
                subject.SetActive(false);
                break;
            case SubjectState.MeshOff:
                mesh.Enabled = false;
                break;
            case SubjectState.PolylineOff:
                line.Enabled = false;
                break;
            case SubjectState.Removed:
                subject.Destroy();
                test.Frames(1);
                break;
        }

        Assert.Equal(placed ? 1 : 0, compute().Count);
    }

    private static WorldText text(string content, Vector3 position)
    {
        var o = new SceneObject(content);
        o.Transform.Position = position;
        return o.AddComponent<WorldText>(t => t.Text = content);
    }

    private sealed class CountingMeasurer(ITextMeasurer inner) : ITextMeasurer
    {
        public int Measured { get; private set; }

        public float MeasureWidth(string text, float fontSize)
        {
            Measured++;
            return inner.MeasureWidth(text, fontSize);
        }

        public float LineHeight(float fontSize) => inner.LineHeight(fontSize);
    }

    private static bool overlap(WorldTextPlacement a, WorldTextPlacement b) =>
        a.TopLeft.X < b.TopLeft.X + b.Size.X && b.TopLeft.X < a.TopLeft.X + a.Size.X
        && a.TopLeft.Y < b.TopLeft.Y + b.Size.Y && b.TopLeft.Y < a.TopLeft.Y + a.Size.Y;
}
