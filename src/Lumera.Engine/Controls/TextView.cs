using System.Numerics;

namespace Lumera.Engine;

/// <summary>A text control: text in a font size and colour, aligned in its rectangle, wrapped between words when asked.</summary>
/// <remarks>Line breaks of any platform start a new line; the lines are cached until the text or the space changes.</remarks>
public sealed class TextView : Control
{
    private const string ellipsis = "…";

    private (string Text, float Size, float? Width, float? FitWidth, ITextMeasurer Measurer) cachedFor;
    private List<(string Text, float Width)> cachedLines = [];

    public string Text { get; set; } = string.Empty;

    /// <summary>Pixels per canvas unit of the letters' line height.</summary>
    public float FontSize { get; set; } = 16;

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    /// <summary>True breaks lines between words to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>True draws only what lies inside the rectangle.</summary>
    public bool ClipToRect { get; set; }

    /// <summary>True cuts a line too wide for the rectangle and ends it with "…", so that a long name stays inside its place.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>Moves the laid-out text, as an input field does to keep its caret in view.</summary>
    public Vector2 ContentOffset { get; set; }

    public ITextMeasurer Measurer => Canvas?.TextMeasurer ?? Game.TextMeasurer;

    public float LineHeight => Measurer.LineHeight(FontSize);

    /// <summary>The lines as the last layout placed the view.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            var rect = Rect.LocalRect;
            var lines = linesFor(Wrap ? rect.Width : null, Ellipsis ? rect.Width : null);
            var lineHeight = LineHeight;
            // The gap below the last line is not ink: leave it out when centring or bottom-aligning.
            var inked = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + Math.Min(FontSize, lineHeight);
            var top = rect.Y + (rect.Height - inked) * Alignment.Vertical() + ContentOffset.Y;
            var result = new TextLine[lines.Count];
            for (var i = 0; i < lines.Count; i++)
            {
                var (text, width) = lines[i];
                var left = rect.X + (rect.Width - width) * Alignment.Horizontal() + ContentOffset.X;
                result[i] = new TextLine(text, new Vector2(left, top + i * lineHeight), width);
            }
            return result;
        }
    }

    /// <summary>The width and height the text needs; wrapped at <paramref name="width"/> when wrapping.</summary>
    public Vector2 PreferredSize(float width)
    {
        var lines = linesFor(Wrap ? width : null, null);
        return new Vector2(lines.Count == 0 ? 0 : lines.Max(l => l.Width), lines.Count * LineHeight);
    }

    private List<(string Text, float Width)> linesFor(float? width, float? fitWidth)
    {
        var key = (Text, FontSize, width, fitWidth, Measurer);
        if (key != cachedFor)
        {
            cachedLines = TextWrapping.Lines(Text, FontSize, width, Measurer);
            if (fitWidth is { } fit)
            {
                cachedLines = cachedLines.ConvertAll(line => line.Width <= fit ? line : cut(line.Text, fit));
            }
            cachedFor = key;
        }
        return cachedLines;
    }

    /// <summary>The longest start of <paramref name="text"/> that fits <paramref name="fit"/> with "…" after it.</summary>
    private (string Text, float Width) cut(string text, float fit)
    {
        var (fits, tooLong) = (0, text.Length);
        while (tooLong - fits > 1)
        {
            var middle = (fits + tooLong) / 2;
            if (Measurer.MeasureWidth(shortened(text, middle), FontSize) <= fit)
            {
                fits = middle;
            }
            else
            {
                tooLong = middle;
            }
        }
        var result = shortened(text, fits);
        return (result, Measurer.MeasureWidth(result, FontSize));
    }

    // Trailing spaces go, and a surrogate pair is never split.
    private static string shortened(string text, int length)
    {
        if (length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text[..length].TrimEnd() + ellipsis;
    }
}
