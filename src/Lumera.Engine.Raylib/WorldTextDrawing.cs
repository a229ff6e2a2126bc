using System.Numerics;
using Lumera.Engine.Raylib.Controls;
using Lumera.Engine.Raylib.Text;

namespace Lumera.Engine.Raylib;

/// <summary>Draws the world texts a camera sees as upright plates of text over its picture, laid out by <see cref="WorldTextLayout"/>.</summary>
internal sealed class WorldTextDrawing
{
    private readonly WorldTextLayout layout = new();

    /// <summary>Draws in the bound target's pixels, after the camera's scene.</summary>
    public void Draw(Game game, Camera camera)
    {
        var texts = DrawList.Of(game).WorldTexts;
        if (texts.Count == 0)
        {
            return;
        }
        foreach (var placed in layout.Compute(texts, camera, RaylibTextMeasurer.Instance))
        {
            var text = placed.Text;
            if (text.BackgroundColor.A > 0)
            {
                var plate = new Raylib_cs.Rectangle(placed.TopLeft, placed.Size);
                Raylib_cs.Raylib.DrawRectangleRounded(plate, 0.35f, 4, text.BackgroundColor.ToRaylib());
            }
            TextDrawing.Draw(text.Text, placed.TopLeft + new Vector2(WorldTextLayout.Padding), placed.FontSize, text.Color);
        }
    }
}
