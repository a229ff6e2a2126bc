using System.Numerics;
using Lumera.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Draws the world texts a camera sees as upright plates of text over its picture, laid out by <see cref="WorldTextLayout"/>.</summary>
internal sealed class WorldTextDrawing(TextDrawing text, ITextMeasurer measurer)
{
    private readonly WorldTextLayout layout = new();

    /// <summary>Draws in the bound target's pixels, after the camera's scene.</summary>
    public void Draw(Camera camera, DrawList list)
    {
        var texts = list.WorldTexts;
        if (texts.Count == 0)
        {
            return;
        }
        foreach (var placed in layout.Compute(texts, camera, measurer))
        {
            var label = placed.Text;
            if (label.BackgroundColor.A > 0)
            {
                var plate = new Raylib_cs.Rectangle(placed.TopLeft, placed.Size);
                RL.DrawRectangleRounded(plate, 0.35f, 4, label.BackgroundColor.ToRaylib());
            }
            text.Draw(label.Text, placed.TopLeft + new Vector2(WorldTextLayout.Padding), placed.FontSize, label.Color);
        }
    }
}
