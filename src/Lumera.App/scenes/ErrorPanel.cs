using System.Numerics;
using Halcyonworks.ErrorHandling;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Builds the error panel: a short text for the user, the technical detail under it in small print, and a close button.</summary>
public static class ErrorPanel
{
    public static readonly Vector2 Size = new(640, 170);

    /// <summary>From the top centre of the window.</summary>
    public static readonly Vector2 Margin = new(0, 20);

    public static readonly Vector2 CloseButtonSize = new(96, 36);

    /// <summary>The close button's gap to the panel's right and bottom edges.</summary>
    public static readonly Vector2 CloseButtonInset = new(16, 14);

    public static readonly Color Background = new(0.55f, 0.12f, 0.12f, 0.96f);

    /// <summary>The close button's centre in a window of <paramref name="window"/> pixels.</summary>
    public static Vector2 CloseButtonCentre(Vector2 window) =>
        new(window.X / 2 + Size.X / 2 - CloseButtonInset.X - CloseButtonSize.X / 2, Margin.Y + Size.Y - CloseButtonInset.Y - CloseButtonSize.Y / 2);

    /// <summary>The panel, closed, at the top of <paramref name="canvas"/>.</summary>
    public static ErrorMessageContainer Build(Transform canvas)
    {
        // The container stays live on an object of its own while the panel it opens and closes comes and goes.
        var holder = ControlFactory.CreateRect(canvas, "Error Messages", Vector2.Zero);
        holder.Stretch();
        var panel = ControlFactory.CreateImage(holder.Transform, "Error Panel", Background, Size);
        panel.Rect.Place(new Vector2(0.5f, 0), Margin, Size);
        var user = ControlFactory.CreateText(panel.Transform, "User Text", string.Empty, 20, Vector2.Zero);
        user.Rect.Stretch(18, 14, 18, 96);
        user.Color = Color.White;
        user.Wrap = true;
        user.ClipToRect = true;
        var developer = ControlFactory.CreateText(panel.Transform, "Developer Text", string.Empty, 13, Vector2.Zero);
        developer.Rect.Stretch(18, 80, 130, 14);
        developer.Color = new Color(1f, 0.85f, 0.85f);
        developer.Wrap = true;
        developer.ClipToRect = true;
        var close = ControlFactory.CreateButton(panel.Transform, "Close", "Close", CloseButtonSize);
        close.Rect.Place(new Vector2(1, 1), -CloseButtonInset, CloseButtonSize);
        var container = holder.SceneObject.AddComponent<ErrorMessageContainer>(e =>
        {
            e.containerParent = panel.SceneObject;
            e.errorTextUser = user;
            e.errorTextDev = developer;
        });
        close.OnClick.Add(container.Close);
        return container;
    }
}
