using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The look shared by the screens of "Main": colours, sizes and the few kinds of control they are built from.</summary>
public static class UiLook
{
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.15f, 0.92f);
    public static readonly Color RowColor = new(0.19f, 0.21f, 0.26f, 1f);
    public static readonly Color SubRowColor = new(0.15f, 0.17f, 0.21f, 1f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.97f);
    public static readonly Color QuietTextColor = new(0.70f, 0.73f, 0.78f);
    public static readonly Color AccentColor = new(0.01f, 0.68f, 0.94f);
    public static readonly Color WarningColor = new(0.86f, 0.24f, 0.20f);

    public const float FontSize = 17f;
    public const float SmallFontSize = 14f;
    public const float TitleFontSize = 20f;

    /// <summary>The canvas "UI Canvas" of the loaded scene, made when it has none yet.</summary>
    public static Canvas Canvas(Game game) =>
        game.Scenes.FindObject(FollowFromCanvas.CanvasName)?.GetComponent<Canvas>() ?? ControlFactory.CreateCanvas(FollowFromCanvas.CanvasName);

    public const string OverlayCanvasName = "Overlay Canvas";

    /// <summary>In front of the other screen controls of "Main": the drawers, the dialogs and panels that open over the view.</summary>
    public const int OverlaySortOrder = 20;

    /// <summary>The canvas of what opens over everything else, made when the scene has none yet.</summary>
    public static Canvas OverlayCanvas(Game game)
    {
        if (game.Scenes.FindObject(OverlayCanvasName)?.GetComponent<Canvas>() is { } existing)
        {
            return existing;
        }
        var canvas = ControlFactory.CreateCanvas(OverlayCanvasName);
        canvas.SortOrder = OverlaySortOrder;
        return canvas;
    }

    /// <summary>A dark panel pinned by <paramref name="anchor"/> at <paramref name="position"/>.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = ControlFactory.CreateImage(parent, name, PanelColor, size);
        panel.Rect.Place(anchor, position, size);
        return panel;
    }

    /// <summary>Light text that lets the pointer through.</summary>
    public static TextView Text(Transform parent, string name, string text, float fontSize, Alignment alignment)
    {
        var view = ControlFactory.CreateText(parent, name, text, fontSize, Vector2.Zero);
        view.Color = TextColor;
        view.Alignment = alignment;
        view.HitTestable = false;
        return view;
    }

    /// <summary>A flat button with a light label, pinned by <paramref name="anchor"/>; <paramref name="onClick"/> runs on a click.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick) =>
        Button<Button>(parent, name, label, anchor, position, size, onClick);

    public static TButton Button<TButton>(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
        where TButton : Button, new()
    {
        var button = ControlFactory.CreateButton<TButton>(parent, name, label, size);
        button.Rect.Place(anchor, position, size);
        var background = button.SceneObject.GetComponent<Image>()!;
        background.Color = RowColor;
        // The parent may be a panel built hidden.
        var text = button.SceneObject.GetComponentInChildren<TextView>(includeInactive: true)!;
        text.Color = TextColor;
        text.FontSize = FontSize;
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>Stretches a text over its parent inside margins.</summary>
    public static TextView Fill(this TextView text, float left, float top, float right, float bottom)
    {
        text.Rect.Stretch(left, top, right, bottom);
        return text;
    }
}
