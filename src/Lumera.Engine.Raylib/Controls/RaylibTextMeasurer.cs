using Lumera.Engine.Raylib.Text;

namespace Lumera.Engine.Raylib.Controls;

/// <summary>Measures text with the window's user-interface font, so that layout matches what is drawn.</summary>
/// <remarks>Needs the window.</remarks>
internal sealed class RaylibTextMeasurer(TextDrawing text) : ITextMeasurer
{
    public float MeasureWidth(string line, float fontSize) => line.Length == 0 ? 0 : text.Measure(line, fontSize).X;

    public float LineHeight(float fontSize) => TextDrawing.LineHeight(fontSize);
}
