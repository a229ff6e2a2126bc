using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib.Text;

/// <summary>Measures and draws text in the window's user-interface font, in window pixels with the origin at the top left.</summary>
/// <remarks>Needs the window: call it only while drawing, as in a screen-pass hook.</remarks>
public sealed class TextDrawing
{
    private readonly Fonts fonts;

    internal TextDrawing(Fonts fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>The width and height of <paramref name="text"/> at <paramref name="size"/> pixels; lines break at '\n'.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0)
        {
            return new Vector2(0, size);
        }
        RL.SetTextLineSpacing(lineGap(size));
        return RL.MeasureTextEx(fonts.Get(size), text, size, spacing(size));
    }

    /// <summary>The distance between the tops of two lines at <paramref name="size"/> pixels.</summary>
    public static float LineHeight(float size) => size + lineGap(size);

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        if (text.Length == 0 || color.A <= 0)
        {
            return;
        }
        RL.SetTextLineSpacing(lineGap(size));
        RL.DrawTextEx(fonts.Get(size), text, position, size, spacing(size), color.ToRaylib());
    }

    private static int lineGap(float size) => (int)MathF.Round(size * 0.2f);

    // raylib's own bitmap font needs air between letters; TrueType advances carry their own.
    private float spacing(float size) => fonts.FontPath is null ? size / 10 : 0;
}
