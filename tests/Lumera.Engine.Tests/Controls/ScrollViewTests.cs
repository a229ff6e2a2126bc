using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Controls;

public sealed class ScrollViewTests
{
    // Ten rows of 30 in the factory's content (padding 6, spacing 4): 348 tall in a 100 viewport, so 248 of overhang.
    [Theory]
    [InlineData("", 0)]
    [InlineData("1 wheel -1", 40)]
    [InlineData("1 wheel -1\n2 wheel -2", 120)]
    [InlineData("1 wheel -10", 248)]
    [InlineData("1 wheel -2\n2 wheel 5", 0)]
    [InlineData("1 move 50 90\n1 down\n2 move 50 20\n3 move 50 10\n4 up", 80)]
    [InlineData("1 move 300 90\n2 wheel -1", 0)] // the wheel away from the view
    public void WheelAndDragScrollWithinTheContent(string script, float expected)
    {
        using var ui = new ControlsGame(script);
        var view = ControlFactory.CreateScrollView(ui.Root, "view", new Vector2(100, 100));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var rows = Enumerable.Range(0, 10)
            .Select(i => ControlFactory.CreateImage(view.Content!.Transform, $"row {i}", Color.White, new Vector2(10, 10)))
            .ToArray();
        foreach (var row in rows)
        {
            row.SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 30);
        }

        ui.RunScript();
        ui.Canvas.UpdateLayout();

        Assert.Equal(expected, view.ScrollPosition.Y);
        Assert.Equal(new Vector2(0, 248), view.MaxScroll);
        Assert.Equal(6 - expected, rows[0].Rect.ScreenRect.Y);
        Assert.Equal(88, rows[0].Rect.ScreenRect.Width); // rows fill the content's width inside the padding
        // The thumb is as long as the view is of the content (100 of 348) and travels with the position.
        var thumb = view.VerticalThumb!.Value;
        Assert.Equal(100 * 100 / 348f, thumb.Height, 3);
        Assert.Equal((100 - thumb.Height) * expected / 248, thumb.Y, 3);
    }

    [Fact]
    public void ContentShorterThanTheViewportDoesNotScroll()
    {
        using var ui = new ControlsGame("1 move 50 50\n1 wheel -3");
        var view = ControlFactory.CreateScrollView(ui.Root, "view", new Vector2(100, 100));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        ControlFactory.CreateImage(view.Content!.Transform, "only", Color.White, new Vector2(10, 10));

        ui.RunScript();

        Assert.Equal(Vector2.Zero, view.ScrollPosition);
        Assert.Equal(6 + 10 + 6, view.Content.LocalRect.Height);
        Assert.Null(view.VerticalThumb);
    }

    // Rows added after the first layout: a view that follows the end shows the newest unless it was scrolled back first.
    [Theory]
    [InlineData(false, "", 0)]
    [InlineData(true, "", 248)]
    [InlineData(true, "1 move 50 50\n1 wheel 1", 38)]
    public void AViewThatFollowsTheEndShowsTheNewestRowsWhileItIsAtTheEnd(bool follows, string script, float expected)
    {
        using var ui = new ControlsGame(script);
        var view = ControlFactory.CreateScrollView(ui.Root, "view", new Vector2(100, 100));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        view.FollowsEnd = follows;
        void addRows(int count)
        {
            for (var i = 0; i < count; i++)
            {
                ControlFactory.CreateImage(view.Content!.Transform, "row", Color.White, new Vector2(10, 10))
                    .SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 30);
            }
        }

        addRows(5);
        ui.Canvas.UpdateLayout();
        ui.RunScript();
        addRows(5);
        ui.Canvas.UpdateLayout();

        Assert.Equal(expected, view.ScrollPosition.Y);
    }
}
