using System.Numerics;
using Lumera.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Draws the world texts a camera sees as upright plates of text over its picture, laid out by <see cref="WorldTextLayout"/>.</summary>
internal sealed class WorldTextDrawing(TextDrawing text, ITextMeasurer measurer)
{
    private readonly WorldTextLayout layout = new();
    private readonly List<WorldTextPlacement> bySize = [];

    /// <summary>Draws in the bound target's pixels, after the camera's scene.</summary>
    public void Draw(Camera camera, DrawList list)
    {
        var texts = list.WorldTexts;
        if (texts.Count == 0)
        {
            return;
        }
        var placements = layout.Compute(texts, camera, measurer);
        // Plates first, then the letters size by size: each switch of texture costs a draw call, and placed texts never overlap.
        foreach (var placed in placements)
        {
            if (placed.Text.BackgroundColor.A > 0)
            {
                var plate = new Raylib_cs.Rectangle(placed.TopLeft, placed.Size);
                RL.DrawRectangleRounded(plate, 0.35f, 2, placed.Text.BackgroundColor.ToRaylib());
            }
        }
        bySize.Clear();
        bySize.AddRange(placements);
        bySize.Sort(static (a, b) => a.FontSize.CompareTo(b.FontSize));
        foreach (var placed in bySize)
        {
            text.Draw(placed.Text.Text, placed.TopLeft + new Vector2(WorldTextLayout.Padding), placed.FontSize, placed.Text.Color);
        }
    }
}
