using System.Numerics;

namespace Lumera.Engine;

/// <summary>Builds the usual screen controls as object trees with their parts wired: canvas, image, text, button, slider, input field, scroll view.</summary>
/// <remarks>Every object goes on the parent's layer; the canvas goes on "UI".</remarks>
public static class ControlFactory
{
    public static readonly Color FieldColor = new(0.97f, 0.97f, 0.97f);

    public static readonly Color TextColor = new(0.12f, 0.12f, 0.12f);

    public static readonly Color AccentColor = new(0.2f, 0.5f, 0.9f);

    /// <summary>A canvas over the whole window; the first one also gets the event system.</summary>
    public static Canvas CreateCanvas(string name = "UI Canvas")
    {
        var game = Game.Running;
        var sceneObject = new SceneObject(name) { Layer = Math.Max(0, game.Layers.NameToLayer("UI")) };
        sceneObject.AddComponent<ControlRect>();
        var canvas = sceneObject.AddComponent<Canvas>();
        // Also one made earlier in a scene still being built, whose hooks have not run yet.
        if (game.Scenes.FindObjectOfType<ControlEventSystem>() is null)
        {
            sceneObject.AddComponent<ControlEventSystem>();
        }
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static ControlRect CreateRect(Transform parent, string name, Vector2 size)
    {
        var sceneObject = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        return sceneObject.AddComponent<ControlRect>(r => r.Size = size);
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2 size) =>
        CreateRect(parent, name, size).SceneObject.AddComponent<Image>(i => i.Color = color);

    public static TextView CreateText(Transform parent, string name, string text, float fontSize, Vector2 size) =>
        CreateRect(parent, name, size).SceneObject.AddComponent<TextView>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = TextColor;
        });

    /// <summary>A button: its background image and a centred label that lets the pointer through.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size) => CreateButton<Button>(parent, name, label, size);

    /// <summary>A button of a kind of its own, with the same look.</summary>
    public static TButton CreateButton<TButton>(Transform parent, string name, string label, Vector2 size)
        where TButton : Button, new()
    {
        var background = CreateImage(parent, name, FieldColor, size);
        var text = CreateText(background.Transform, "Label", label, Math.Max(8, size.Y * 0.45f), size);
        text.Rect.Stretch(4, 0, 4, 0);
        text.Alignment = Alignment.MiddleCenter;
        text.HitTestable = false;
        return background.SceneObject.AddComponent<TButton>();
    }

    /// <summary>A slider: a track, a fill from its left edge and a handle at the value.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size)
    {
        var track = CreateImage(parent, name, new Color(0.8f, 0.8f, 0.8f), size);
        var fill = CreateImage(track.Transform, "Fill", AccentColor, Vector2.Zero);
        fill.HitTestable = false;
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        var handle = CreateImage(track.Transform, "Handle", Color.White, new Vector2(size.Y, size.Y * 0.6f));
        handle.HitTestable = false;
        handle.Rect.AnchorMin = Vector2.Zero;
        handle.Rect.AnchorMax = new Vector2(0, 1);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.Rect;
            s.HandleRect = handle.Rect;
        });
    }

    /// <summary>An input field: a background, the text and a grey placeholder inside small margins.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 size)
    {
        var background = CreateImage(parent, name, Color.White, size);
        var fontSize = Math.Max(8, size.Y * 0.5f);
        var hint = CreateText(background.Transform, "Placeholder", placeholder, fontSize, size);
        hint.Color = new Color(0.55f, 0.55f, 0.55f);
        var text = CreateText(background.Transform, "Text", string.Empty, fontSize, size);
        foreach (var view in new[] { hint, text })
        {
            view.Rect.Stretch(8, 2, 8, 2);
            view.Alignment = Alignment.MiddleLeft;
            view.HitTestable = false;
        }
        return background.SceneObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
        });
    }

    /// <summary>A scroll view whose content stacks its children from the top; add the rows under <see cref="ScrollView.Content"/>.</summary>
    public static ScrollView CreateScrollView(Transform parent, string name, Vector2 size)
    {
        var viewport = CreateImage(parent, name, new Color(1, 1, 1, 0.9f), size);
        var content = CreateRect(viewport.Transform, "Content", Vector2.Zero);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(6);
            g.Spacing = 4;
        });
        return viewport.SceneObject.AddComponent<ScrollView>(s => s.Content = content);
    }
}
