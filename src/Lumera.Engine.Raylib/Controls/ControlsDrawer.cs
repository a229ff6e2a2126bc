using System.Drawing;
using System.Numerics;
using Lumera.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib.Controls;

/// <summary>Draws every canvas of the game's screen controls: rectangles, pictures, text, input carets and selections, clipped where scroll views and fields ask.</summary>
/// <remarks>Canvases go back to front; inside one, parents before children and earlier siblings first.</remarks>
internal sealed class ControlsDrawer(PictureTextures pictures, TextDrawing text)
{
    // Filled while walking: a field sits above its text view, so it is met first.
    private readonly Dictionary<TextView, InputField> fields = [];
    private RectangleF? scissor;

    /// <summary>Draws the canvases, laid out already, back to front.</summary>
    public void Draw(IReadOnlyList<Canvas> canvases)
    {
        foreach (var canvas in canvases)
        {
            drawTree(canvas.Rect, null);
        }
        fields.Clear();
        clipTo(null);
    }

    private void drawTree(ControlRect node, RectangleF? clip)
    {
        if (node.SceneObject.GetComponent<InputField>() is { IsActiveAndEnabled: true, TextComponent: { } fieldText } field)
        {
            fields.TryAdd(fieldText, field);
        }
        foreach (var control in node.SceneObject.GetComponents<Control>())
        {
            if (!control.IsActiveAndEnabled || control.DrawColor.A <= 0 && control is not TextView)
            {
                continue;
            }
            switch (control)
            {
                case Image image:
                    clipTo(clip);
                    drawImage(image);
                    break;
                case RawImage raw:
                    clipTo(clip);
                    drawRaw(raw);
                    break;
                case TextView text:
                    drawText(text, text.ClipToRect ? intersect(clip, node.ScreenRect) : clip, fields.GetValueOrDefault(text));
                    break;
            }
        }
        var childClip = node.ClipsChildren ? intersect(clip, node.ScreenRect) : clip;
        foreach (var child in node.ChildRects)
        {
            drawTree(child, childClip);
        }
        if (node.SceneObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, VerticalThumb: { } thumb } scroll)
        {
            clipTo(clip);
            fill(node.ToScreen, thumb, scroll.ScrollbarColor);
        }
    }

    private void drawImage(Image image)
    {
        var rect = image.Rect;
        if (image.Picture is not { } picture || pictures.Get(picture) is not { } texture)
        {
            fill(rect.ToScreen, rect.LocalRect, image.DrawColor);
            return;
        }
        var area = rect.LocalRect;
        if (image.PreserveAspect && picture.Height > 0 && area.Height > 0)
        {
            area = fitInside(area, (float)picture.Width / picture.Height);
        }
        drawTexture(texture, new RectangleF(0, 0, 1, 1), PictureTextures.IsUpsideDown(picture), rect.ToScreen, area, image.DrawColor);
    }

    private void drawRaw(RawImage raw)
    {
        var rect = raw.Rect;
        if (raw.Picture is not { } picture || pictures.Get(picture) is not { } texture)
        {
            fill(rect.ToScreen, rect.LocalRect, raw.DrawColor);
            return;
        }
        drawTexture(texture, raw.SamplingRect, PictureTextures.IsUpsideDown(picture), rect.ToScreen, rect.LocalRect, raw.DrawColor);
    }

    private void drawText(TextView view, RectangleF? clip, InputField? field)
    {
        clipTo(clip);
        var toScreen = view.Rect.ToScreen;
        if (field?.SelectionRect is { } selection)
        {
            fill(toScreen, selection, field.SelectionColor);
        }
        var color = view.DrawColor;
        if (color.A > 0)
        {
            // Lines are drawn one by one: raylib would show a stray '\r', and its own line gap differs from the layout's.
            var size = view.FontSize * scaleOf(toScreen);
            var angle = MathF.Atan2(toScreen.M12, toScreen.M11) * 180f / MathF.PI;
            foreach (var line in view.Lines)
            {
                if (line.Text.Length == 0)
                {
                    continue;
                }
                var at = Vector2.Transform(line.Position, toScreen);
                if (MathF.Abs(angle) < 0.01f)
                {
                    text.Draw(line.Text, at, size, color);
                    continue;
                }
                // Turned text: draw it upright at the origin of a turned frame.
                Rlgl.PushMatrix();
                Rlgl.Translatef(at.X, at.Y, 0);
                Rlgl.Rotatef(angle, 0, 0, 1);
                text.Draw(line.Text, Vector2.Zero, size, color);
                Rlgl.PopMatrix();
            }
        }
        if (field?.CaretRect is { } caret)
        {
            fill(toScreen, caret, field.CaretColor);
        }
    }

    /// <summary>A rectangle of local space, filled: turned and scaled as the control is.</summary>
    private static void fill(Matrix3x2 toScreen, RectangleF local, Color color)
    {
        if (color.A <= 0)
        {
            return;
        }
        var (destination, angle) = placed(toScreen, local);
        RL.DrawRectanglePro(destination, Vector2.Zero, angle, color.ToRaylib());
    }

    private static void drawTexture(Texture2D texture, RectangleF sampling, bool upsideDown, Matrix3x2 toScreen, RectangleF local, Color tint)
    {
        var source = new Raylib_cs.Rectangle(
            sampling.X * texture.Width,
            sampling.Y * texture.Height,
            sampling.Width * texture.Width,
            sampling.Height * texture.Height);
        if (upsideDown)
        {
            // Render targets hold their rows bottom first.
            source.Y = texture.Height - source.Y;
            source.Height = -source.Height;
        }
        var (destination, angle) = placed(toScreen, local);
        RL.DrawTexturePro(texture, source, destination, Vector2.Zero, angle, tint.ToRaylib());
    }

    /// <summary>Where raylib must draw a local rectangle: its top-left corner on the screen, its scaled size, and the turn about that corner in degrees.</summary>
    private static (Raylib_cs.Rectangle Destination, float Angle) placed(Matrix3x2 toScreen, RectangleF local)
    {
        var topLeft = Vector2.Transform(new Vector2(local.Left, local.Top), toScreen);
        var topRight = Vector2.Transform(new Vector2(local.Right, local.Top), toScreen);
        var bottomLeft = Vector2.Transform(new Vector2(local.Left, local.Bottom), toScreen);
        var across = topRight - topLeft;
        var angle = across == Vector2.Zero ? 0 : MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        return (new Raylib_cs.Rectangle(topLeft.X, topLeft.Y, across.Length(), (bottomLeft - topLeft).Length()), angle);
    }

    private static float scaleOf(Matrix3x2 toScreen) => new Vector2(toScreen.M11, toScreen.M12).Length();

    private static RectangleF fitInside(RectangleF area, float aspect)
    {
        var width = Math.Min(area.Width, area.Height * aspect);
        var height = width / aspect;
        return new RectangleF(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }

    private static RectangleF intersect(RectangleF? clip, RectangleF rect) => clip is { } outer ? RectangleF.Intersect(outer, rect) : rect;

    private void clipTo(RectangleF? clip)
    {
        if (clip == scissor)
        {
            return;
        }
        if (scissor is not null)
        {
            RL.EndScissorMode();
        }
        scissor = clip;
        if (clip is { } area)
        {
            var left = (int)MathF.Floor(area.Left);
            var top = (int)MathF.Floor(area.Top);
            RL.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(area.Right) - left), Math.Max(0, (int)MathF.Ceiling(area.Bottom) - top));
        }
    }
}
