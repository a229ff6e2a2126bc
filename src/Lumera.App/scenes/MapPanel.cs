using System.Numerics;
using Lumera.Engine;

/// <summary>The map beside the view in "Main": bottom right above the status line, hidden until M, with its grip to resize it and its north-up switch.</summary>
public static class MapPanel
{
    public const string MapName = "Map";
    public const Key MapKey = Key.M;

    /// <summary>The map's bottom-right corner, from the window's bottom-right corner, and its size when it opens.</summary>
    public static readonly Vector2 MapAt = new(-12, -SelectionPanels.StatusLineHeight - 12);
    public static readonly Vector2 MapSize = new(300, 300);

    public static readonly Vector2 GripSize = new(18, 18);

    /// <summary>The north-up switch, its top-right corner from the map's top-right corner.</summary>
    public static readonly Vector2 OrientationAt = new(-6, 6);
    public static readonly Vector2 OrientationSize = new(110, 26);

    /// <summary>Where the map lies in a window of <paramref name="window"/>, at its opening size.</summary>
    public static Vector2 TopLeft(Vector2 window) => window + MapAt - MapSize;

    public static MapView Build(Transform root, DatasetManager manager, FeatureIdentify identify, GuideTarget guide)
    {
        var map = ControlFactory.CreateRect(root, MapName, MapSize);
        map.Place(Vector2.One, MapAt, MapSize);
        var image = map.SceneObject.AddComponent<RawImage>();
        var view = map.SceneObject.AddComponent<MapView>(m =>
        {
            m.datasetManager = manager;
            m.identify = identify;
            m.guide = guide;
            m.image = image;
        });
        var orientation = UiLook.Button(map.Transform, "Orientation", MapView.NorthUpLabel, Vector2.UnitX, OrientationAt, OrientationSize, view.ToggleHeadingUp);
        var label = orientation.SceneObject.GetComponentInChildren<TextView>()!;
        label.FontSize = UiLook.SmallFontSize;
        view.orientationLabel = label;
        var grip = ControlFactory.CreateImage(map.Transform, "Grip", UiLook.RowColor, GripSize);
        grip.Rect.Place(Vector2.Zero, Vector2.Zero, GripSize);
        grip.SceneObject.AddComponent<MapResizeHandle>(h => h.map = map);
        map.SceneObject.SetActive(false);
        new SceneObject("Map Key").AddComponent<KeyToggle>(k =>
        {
            k.Key = MapKey;
            k.Targets = [map.SceneObject];
        });
        return view;
    }
}
