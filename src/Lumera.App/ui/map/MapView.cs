using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>
/// The top-down map beside the view: the near-me roads, trails and rivers and the active datasets around the viewer, coloured as the
/// view colours them, the identified feature, the target and the viewer with its heading; north up or heading up. A click sets the
/// target there, the wheel zooms.
/// </summary>
/// <remarks>Drawn on the CPU into its picture after every component's frame, so it shows the colours of the same frame.</remarks>
public sealed class MapView : Component, IPointerClickHandler, IScrollHandler
{
    public const float MinUnitsPerPixel = 0.5f, MaxUnitsPerPixel = 200f;

    /// <summary>Scene units a pixel when the map opens: about 2,000 m across a map of 300 pixels.</summary>
    public const float StartUnitsPerPixel = 22f;

    public const float ZoomStep = 1.25f;

    public const string NorthUpLabel = "North up";
    public const string HeadingUpLabel = "Heading up";

    public static readonly Color BackgroundColor = new(0.93f, 0.92f, 0.88f, 0.92f);
    public static readonly Color ViewerColor = new(0.05f, 0.35f, 0.95f);
    public static readonly Color TargetColor = new(0.85f, 0.1f, 0.45f);
    public static readonly Color IdentifiedColor = new(0.85f, 0.55f, 0.05f);

    public DatasetManager? datasetManager;

    public FeatureIdentify? identify;

    public GuideTarget? guide;

    public RawImage? image;

    /// <summary>Names the way the map is turned.</summary>
    public TextView? orientationLabel;

    private readonly MapRaster raster = new();
    private readonly MapFeatures features = new();
    private readonly List<Transform> containers = [];
    private readonly Picture picture = new(1, 1) { Name = "Map" };
    private Camera? camera;

    public bool HeadingUp { get; set; }

    public float UnitsPerPixel { get; set; } = StartUnitsPerPixel;

    /// <summary>How the map was laid out at its last drawing.</summary>
    public MapProjection Projection { get; private set; }

    public void ToggleHeadingUp() => HeadingUp = !HeadingUp;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (guide is null || image?.Rect.ScreenToLocal(eventData.Position) is not { } local)
        {
            return;
        }
        var topLeft = new Vector2(image.Rect.LocalRect.Left, image.Rect.LocalRect.Top);
        var place = Projection.ToScene(local - topLeft);
        guide.GuideTo("Map point", place);
    }

    public void OnScroll(PointerEventData eventData) =>
        UnitsPerPixel = Math.Clamp(UnitsPerPixel * MathF.Pow(ZoomStep, -eventData.WheelDelta), MinUnitsPerPixel, MaxUnitsPerPixel);

    protected override void OnFirstFrame()
    {
        if (image is not null)
        {
            image.Picture = picture;
        }
    }

    protected override void OnAfterFrame()
    {
        camera = camera is { IsActiveAndEnabled: true } ? camera : Camera.Main(Game);
        if (image is null || camera is null || !image.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var size = image.Rect.LocalRect.Size;
        var (width, height) = ((int)MathF.Round(size.Width), (int)MathF.Round(size.Height));
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var heading = Bearing.HeadingOf(camera.Transform.Forward);
        Projection = new MapProjection(new Vector2(width, height), eye, UnitsPerPixel, heading, HeadingUp);
        raster.Clear(width, height, BackgroundColor);
        features.Draw(raster, Projection, collectContainers(), lineThickness: 2);
        drawMarks(heading);
        raster.CopyTo(picture);
        if (orientationLabel is not null)
        {
            orientationLabel.Text = HeadingUp ? HeadingUpLabel : NorthUpLabel;
        }
    }

    private List<Transform> collectContainers()
    {
        containers.Clear();
        if (datasetManager is not { } manager)
        {
            return containers;
        }
        foreach (var layer in manager.nearMeRivers.Concat(manager.nearMeTrails).Concat(manager.nearMeRoads).Concat(manager.activeDatasets.Values))
        {
            if (DatasetInstance.Of(layer).Container is { } container)
            {
                containers.Add(container);
            }
        }
        return containers;
    }

    private void drawMarks(float heading)
    {
        if (identify?.Shown?.Handle is { IsDestroyed: false } picked)
        {
            ring(Projection.ToPixel(FeatureLocation.Nearest(picked, Projection.Centre)), 6, IdentifiedColor);
        }
        if (guide?.Place is { } target)
        {
            var at = Projection.ToPixel(target);
            raster.Line(at - new Vector2(6, 6), at + new Vector2(6, 6), 2, TargetColor);
            raster.Line(at - new Vector2(6, -6), at + new Vector2(6, -6), 2, TargetColor);
        }
        // The viewer: a dot at the centre with an arrowhead towards where it looks.
        var centre = Projection.Size / 2;
        var angle = Projection.ScreenAngleOf(heading) * MathF.PI / 180f;
        var ahead = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var side = new Vector2(-ahead.Y, ahead.X);
        raster.Triangle(centre + (ahead * 12), centre + (side * 6) - (ahead * 3), centre - (side * 6) - (ahead * 3), ViewerColor);
        raster.Dot(centre, 3, ViewerColor);
    }

    private void ring(Vector2 centre, float radius, Color color)
    {
        const int segments = 16;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var b = (i + 1) * MathF.Tau / segments;
            raster.Line(centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a))), centre + (radius * new Vector2(MathF.Cos(b), MathF.Sin(b))), 2, color);
        }
    }
}
