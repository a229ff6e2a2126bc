using System.Numerics;
using Lumera.Engine;

/// <summary>The guide to a target in "Main": a card at the top centre, below the compass strip, with the arrow towards the target, its name, distance and bearing.</summary>
public static class GuidePanel
{
    public const string GuideName = "Guide";

    /// <summary>The card's top centre, from the window's top centre, and its size.</summary>
    public static readonly Vector2 GuideAt = new(0, SensorsScene.Layout.CompassAt.Y + SensorsScene.Layout.CompassSize.Y + 12);
    public static readonly Vector2 GuideSize = new(340, 64);
    public static readonly Vector2 ArrowSize = new(48, 48);

    public static GuideTarget Build(Transform root, DatasetManager? manager)
    {
        var card = UiLook.Panel(root, GuideName, new Vector2(0.5f, 0), GuideAt, GuideSize);
        card.HitTestable = false;
        var arrow = ControlFactory.CreateRect(card.Transform, "Arrow", ArrowSize);
        arrow.Place(new Vector2(0, 0.5f), new Vector2(8, 0), ArrowSize);
        // Turned about its centre, so that it points from where it stands.
        arrow.Pivot = new Vector2(0.5f, 0.5f);
        arrow.AnchoredPosition = new Vector2(8 + ArrowSize.X / 2, 0);
        var picture = arrow.SceneObject.AddComponent<RawImage>();
        picture.Picture = arrowPicture((int)ArrowSize.X);
        picture.HitTestable = false;
        var title = UiLook.Text(card.Transform, "Title", string.Empty, UiLook.FontSize, Alignment.MiddleLeft).Fill(ArrowSize.X + 20, 6, 10, GuideSize.Y / 2);
        title.ClipToRect = true;
        var distance = UiLook.Text(card.Transform, "Distance", string.Empty, UiLook.FontSize, Alignment.MiddleLeft).Fill(ArrowSize.X + 20, GuideSize.Y / 2, 10, 6);
        distance.Color = UiLook.AccentColor;
        return new SceneObject("Guide Target", root).AddComponent<GuideTarget>(g =>
        {
            g.datasetManager = manager;
            g.panel = card.SceneObject;
            g.title = title;
            g.distance = distance;
            g.arrow = arrow;
        });
    }

    /// <summary>An arrowhead pointing up, in the accent colour, on a clear square.</summary>
    private static Picture arrowPicture(int side)
    {
        var raster = new MapRaster();
        raster.Clear(side, side, Lumera.Engine.Color.Clear);
        var s = (float)side;
        raster.Triangle(new Vector2(s / 2, 2), new Vector2(s - 6, s - 4), new Vector2(s / 2, s * 0.7f), UiLook.AccentColor);
        raster.Triangle(new Vector2(s / 2, 2), new Vector2(s / 2, s * 0.7f), new Vector2(6, s - 4), UiLook.AccentColor);
        var picture = new Picture(side, side) { Name = "Guide Arrow" };
        raster.CopyTo(picture);
        return picture;
    }
}
