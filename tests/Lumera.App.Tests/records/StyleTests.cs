/*
 * Checks how a style's colour text becomes a Color and how styles are looked up in a parsed
 * stylesheet document. A lookup takes two steps: the collection gives a sheet by name, and the
 * sheet gives a style by name. Neither step fails on an unknown name; the result falls back to the
 * sheet's default style and then to white. Only a document that can't be read as sheets of styles
 * throws.
 */
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Records;

public sealed class StyleTests
{
    /// <summary>
    /// Short forms double each digit: in "#f80" the 8 becomes 0x88, which is 136, not 128. A fourth
    /// digit or fourth pair is alpha, and without it alpha is 255. Colour names match in any case.
    /// </summary>
    [Theory]
    [InlineData("#ffffff", 255, 255, 255, 255)]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#808080", 128, 128, 128, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Yellow", 255, 255, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("gray", 128, 128, 128, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("transparent", 0, 0, 0, 0)]
    public void HtmlColoursAreParsed(string color, int r, int g, int b, int a)
    {
        var expected = new Color(r / 255f, g / 255f, b / 255f, a / 255f);

        Assert.Equal(expected, new Style { color = color }.DisplayColor);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 digits make a colour, so the other lengths give white. "#+12" and "# 12"
    /// have the right length, but a number parser that allows signs or spaces would wrongly accept
    /// them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#ggg")]
    [InlineData("#+12")]
    [InlineData("# 12")]
    [InlineData("ff0000")]
    [InlineData("blurple")]
    public void AnythingElseIsOpaqueWhite(string? color)
    {
        Assert.Equal(Color.White, new Style { color = color }.DisplayColor);
    }

    /// <summary>
    /// "primary" and "Primary" are separate keys, "blank" is a style without a colour, "dem" has no
    /// default and "trails" has no styles, so each fallback has a case.
    /// </summary>
    private const string document = """
        {
          "roads": {"default": {"color": "#808080"}, "primary": {"color": "#ffff00"}, "Primary": {"color": "red"}, "blank": {}},
          "dem": {"hill": {"color": "#00ff00"}},
          "trails": {}
        }
        """;

    /// <summary>
    /// Names are case-sensitive, so "PRIMARY" gets the sheet's default. "blank" exists and
    /// therefore keeps its own white instead of taking the default's grey.
    /// </summary>
    [Theory]
    [InlineData("roads", "primary", "#ffff00")]
    [InlineData("roads", "Primary", "red")]
    [InlineData("roads", "PRIMARY", "#808080")]
    [InlineData("roads", "footway", "#808080")]
    [InlineData("roads", "default", "#808080")]
    [InlineData("roads", "blank", "#ffffff")]
    [InlineData("dem", "hill", "#00ff00")]
    [InlineData("dem", "valley", "#ffffff")]
    [InlineData("trails", "default", "#ffffff")]
    [InlineData("rivers", "default", "#ffffff")]
    [InlineData("Roads", "primary", "#ffffff")]
    public void LookupsFallBackToTheDefaultStyleAndThenToWhite(string sheet, string style, string color)
    {
        var styles = StylesheetCollection.FromJson(document);

        Assert.Equal(color, styles[sheet][style].color);
    }

    [Fact]
    public void TheEmptyCollectionAndEachWrapperShareNothingButTheSheet()
    {
        Assert.Equal("#ffffff", new StylesheetCollection()["dataset"]["default"].color);

        var styles = StylesheetCollection.FromJson(document);
        // Each sheet lookup makes a new wrapper, but the Style objects behind the wrappers are
        // shared.
        Assert.NotSame(styles["roads"], styles["roads"]);
        Assert.Same(styles["roads"]["primary"], styles["roads"]["primary"]);
    }

    [Fact]
    public void AStylesheetWrapsItsDictionaryWithoutCopying()
    {
        var styles = new Dictionary<string, Style>();
        var sheet = new Stylesheet(styles);

        // The style is added after the sheet was built, so finding it shows that the sheet reads
        // the live dictionary.
        styles["default"] = new Style { color = "blue" };

        Assert.Equal("blue", sheet["any"].color);
    }

    [Fact]
    public void ANullSheetOrStyleCountsAsAbsentAndTheOthersKeepTheirColours()
    {
        var styles = StylesheetCollection.FromJson("""
            {
              "dem": null,
              "roads": {"primary": null, "default": {"color": "#808080"}, "secondary": {"color": "red"}}
            }
            """);

        Assert.Equal("#808080", styles["roads"]["primary"].color);
        Assert.Equal("red", styles["roads"]["secondary"].color);
        Assert.Equal("#ffffff", styles["dem"]["hill"].color);
    }

    /// <summary>
    /// The last document lacks its final closing brace. The others are valid JSON of the wrong
    /// shape. Assert.Throws accepts only this exact exception type, so a JSON library's own
    /// exception getting through would fail the test.
    /// </summary>
    [Theory]
    [InlineData("""{"roads": {"default": {"color": 255}}}""")]
    [InlineData("""{"roads": []}""")]
    [InlineData("""[]""")]
    [InlineData("""{"roads": {"default": {"color": "#fff"}}""")]
    public void AMalformedStylesheetDocumentFails(string json)
    {
        Assert.Throws<RecordFormatException>(() => StylesheetCollection.FromJson(json));
    }
}
