using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Controls;

public sealed class HitTestTests : IDisposable
{
    private readonly ControlsGame ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void HitsComeFrontMostFirstInHierarchyOrderWithLayerAndTag()
    {
        var back = ui.Box("back", 0, 0, 200, 200);
        var child = ui.Box("child", 10, 10, 50, 50, back.Transform);
        var later = ui.Box("later", 20, 20, 50, 50);
        later.SceneObject.Tag = "tooltip";
        later.SceneObject.Layer = 7;
        ui.Box("elsewhere", 300, 0, 50, 50);
        ui.Frames(1);

        var hits = new List<ControlHit>();
        ControlHits.At(ui.Game, new Vector2(320, 20), hits);
        ControlHits.At(ui.Game, new Vector2(30, 30), hits); // the list is reused, not added to

        Assert.Equal(["later", "child", "back"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal("tooltip", hits[0].Tag);
        Assert.Equal(7, hits[0].Layer);
        Assert.Equal(new Vector2(30, 30), hits[2].LocalPoint);
    }

    [Fact]
    public void CanvasesWithAHigherSortOrderAreInFront()
    {
        var over = ControlFactory.CreateCanvas("Over");
        over.SortOrder = 1;
        ui.Box("on over", 0, 0, 100, 100, over.Transform);
        ui.Box("on base", 0, 0, 100, 100);

        Assert.Equal(["on over", "on base"], ui.HitsAt(50, 50).Select(h => h.SceneObject.Name));
    }

    public static TheoryData<string, Action<Image>> HiddenFromHits => new()
    {
        { "not hit-testable", image => image.HitTestable = false },
        { "disabled", image => image.Enabled = false },
        { "inactive object", image => image.SceneObject.SetActive(false) },
        { "rotated away", image => image.Rect.Rotation = 90 },
    };

    [Theory]
    [MemberData(nameof(HiddenFromHits))]
    public void AControlCanBeLeftOutOfHits(string why, Action<Image> hide)
    {
        ui.Box("back", 0, 0, 200, 200);
        var front = ui.Box("front", 0, 90, 200, 20);
        hide(front);

        Assert.True(ui.HitsAt(10, 100).Select(h => h.SceneObject.Name).SequenceEqual(["back"]), why);
    }

    [Fact]
    public void AScrollViewHidesItsContentOutsideItsViewportFromHits()
    {
        var view = ControlFactory.CreateScrollView(ui.Root, "view", new Vector2(100, 100));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var row = ControlFactory.CreateImage(view.Content!.Transform, "row", Color.White, new Vector2(100, 300));
        row.SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 300);

        Assert.Equal(["row", "view"], ui.HitsAt(50, 50).Select(h => h.SceneObject.Name));
        Assert.Empty(ui.HitsAt(50, 150));
    }
}
