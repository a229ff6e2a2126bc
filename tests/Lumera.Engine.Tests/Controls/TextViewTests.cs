using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Controls;

public sealed class TextViewTests : IDisposable
{
    private readonly ControlsGame ui = new();

    public void Dispose() => ui.Dispose();

    // Font size 10: 5 px a character, lines 10 apart; the view is 50 wide (10 characters).
    [Theory]
    [InlineData("one two three", true, "one two|three")]
    [InlineData("one two three", false, "one two three")]
    [InlineData("abcdefghijklmnopqrstuvwxy", true, "abcdefghij|klmnopqrst|uvwxy")] // a word too long for a line is cut
    [InlineData("ab\r\ncd\nef\rgh", false, "ab|cd|ef|gh")] // line breaks of every platform
    [InlineData("a\r\n\r\nb", true, "a||b")]
    [InlineData("", true, "")]
    [InlineData("exactly10!", true, "exactly10!")]
    [InlineData("word      spaced", true, "word|spaced")] // runs of spaces at a break are dropped
    public void LinesBreakAtLineBreaksAndWrapBetweenWords(string text, bool wrap, string expected)
    {
        var view = ControlFactory.CreateText(ui.Root, "text", text, 10, new Vector2(50, 100));
        view.Wrap = wrap;

        ui.Canvas.UpdateLayout();

        Assert.Equal(expected, string.Join('|', view.Lines.Select(l => l.Text)));
    }

    // The same 50-wide view: "…" counts as one character of 5 px.
    [Theory]
    [InlineData("exactly10!", "exactly10!")]
    [InlineData("abcdefghijklmno", "abcdefghi…")]
    [InlineData("one two   three", "one two…")]
    [InlineData("ab\nabcdefghijklmnop", "ab|abcdefghi…")]
    [InlineData("", "")]
    public void ALineTooWideEndsInAnEllipsisWithinTheView(string text, string expected)
    {
        var view = ControlFactory.CreateText(ui.Root, "text", text, 10, new Vector2(50, 100));
        view.Ellipsis = true;

        ui.Canvas.UpdateLayout();

        Assert.Equal(expected, string.Join('|', view.Lines.Select(l => l.Text)));
        Assert.All(view.Lines, l => Assert.True(l.Width <= 50, $"\"{l.Text}\" is {l.Width} wide"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)] // a rectangle squeezed past nothing by its parent
    public void AViewTooNarrowForAnyLetterWrapsOneLetterALine(float width)
    {
        var view = ControlFactory.CreateText(ui.Root, "text", "abc", 10, new Vector2(width, 100));
        view.Wrap = true;

        ui.Canvas.UpdateLayout();

        Assert.Equal("a|b|c", string.Join('|', view.Lines.Select(l => l.Text)));
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 0, 0, 0, 10)]
    [InlineData(Alignment.MiddleCenter, 12.5f, 30, 20, 40)]
    [InlineData(Alignment.LowerRight, 25, 60, 40, 70)]
    public void AlignmentPlacesEachLineInTheRectangle(Alignment alignment, float firstX, float firstY, float secondX, float secondY)
    {
        // A 50x80 view at the canvas's top-left, lines "abcde" (25 wide) and "ab" (10 wide).
        var view = ControlFactory.CreateText(ui.Root, "text", "abcde\nab", 10, new Vector2(50, 80));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 80));
        view.Alignment = alignment;

        ui.Canvas.UpdateLayout();

        Assert.Equal(
            [new TextLine("abcde", new Vector2(firstX, firstY), 25), new TextLine("ab", new Vector2(secondX, secondY), 10)],
            view.Lines);
    }

    /// <summary>Lines half again as tall as the letters, as real fonts have.</summary>
    private sealed class AiryMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => text.Length * fontSize / 2;

        public float LineHeight(float fontSize) => fontSize * 1.5f;
    }

    [Theory]
    [InlineData(Alignment.UpperCenter, 0)]
    [InlineData(Alignment.MiddleCenter, 27.5f)] // (80 - (15 + 10)) / 2: the gap under the last line does not count
    [InlineData(Alignment.LowerCenter, 55)]
    public void TheGapUnderTheLastLineIsLeftOutWhenAligning(Alignment alignment, float top)
    {
        ui.Canvas.TextMeasurer = new AiryMeasurer();
        var view = ControlFactory.CreateText(ui.Root, "text", "one\ntwo", 10, new Vector2(50, 80));
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 80));
        view.Alignment = alignment;

        ui.Canvas.UpdateLayout();

        Assert.Equal([top, top + 15], view.Lines.Select(l => l.Position.Y));
        Assert.Equal(new Vector2(15, 30), view.PreferredSize(50));
    }
}
