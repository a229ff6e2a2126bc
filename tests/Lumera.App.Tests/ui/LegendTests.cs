/*
 * Checks the legend for the chosen attribute: the buckets that LegendBuckets computes, the panel
 * that AttributeLegend shows or hides, and the text of a range's bounds. DatasetManager supplies
 * the boundaries and colours once ToggleAttribute has chosen an attribute, so datasets are put
 * into activeDatasets before that call. The manager itself stays disabled.
 */
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class LegendTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void TenValuesInFiveBucketsGiveTheRangesCountsAndColoursTheDataIsDrawnIn()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        // The values are out of order on purpose, so the result cannot rest on sorted input.
        float[] values = [7, 1, 2, 10, 3, 4, 5, 6, 8, 9];
        manager.activeDatasets["a"] = Dataset.FromJson($$"""
            {"points": [{{string.Join(',', values.Select(v => $$"""{"point": [0, 0, 0], "attributes": [{"key": "depth", "value": "{{v}}"}]}"""))}}]}
            """);
        manager.ToggleAttribute("depth");

        var buckets = LegendBuckets.Compute(manager.quantiles, manager.numberOfHistogramBuckets, values);

        Assert.Equal([(1f, 3f), (3f, 5f), (5f, 7f), (7f, 9f), (9f, 10f)], buckets.Select(b => (b.From, b.To)));
        // A value equal to a boundary belongs to the lower bucket: 1, 2 and 3 fall in the first, 4
        // and 5 in the second, and only 10 is left for the last.
        Assert.Equal([3, 2, 2, 2, 1], buckets.Select(b => b.Count));
        // Every bucket's colour is the colour its values are drawn in.
        foreach (var value in values)
        {
            var bucket = LegendBuckets.BucketOf(manager.quantiles!, 4, value);
            Assert.Equal(manager.CalculateAttributeColor(value), buckets[bucket].Color);
        }
    }

    [Fact]
    public void RepeatedBoundariesLeaveEmptyBucketsThatStillShowTheirColour()
    {
        // With boundaries 2, 2, 2 and 5, the four 2s all land in the first bucket and the 9 in the
        // last. No value fits between equal boundaries, and none here lies above 2 and up to 5, so
        // the middle three stay empty.
        var buckets = LegendBuckets.Compute([2, 2, 2, 5], 5, [2, 2, 2, 2, 9]);
        Assert.Equal([4, 0, 0, 0, 1], buckets.Select(b => b.Count));
        Assert.Equal(new Color32(0, 0, 255, 255), buckets[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), buckets[4].Color);
        // Colours go by a bucket's place, not its count, so even the empty ones differ from each
        // other.
        Assert.Equal(5, buckets.Select(b => b.Color).Distinct().Count());
    }

    [Fact]
    public void NoBoundariesOrNoValuesGiveNoBuckets()
    {
        Assert.Empty(LegendBuckets.Compute(null, 5, [1, 2]));
        Assert.Empty(LegendBuckets.Compute([1, 2, 3, 4], 5, []));
    }

    [Fact]
    public void TheLegendShowsOnlyWhileAnAttributeIsChosen()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        manager.activeDatasets["a"] = Dataset.FromJson("""{"points": [{"point": [0, 0, 0], "attributes": [{"key": "kind", "value": "oak"}]}]}""");
        var panel = new SceneObject("Legend");
        var title = new SceneObject("Title", panel.Transform).AddComponent<TextView>();
        new SceneObject("Legend State").AddComponent<AttributeLegend>(l =>
        {
            l.datasetManager = manager;
            l.panel = panel;
            l.title = title;
        });
        // The legend is brought up to date during a frame, so one has to run after each change
        // before the panel is read.
        test.Frames(1);
        Assert.False(panel.ActiveSelf);

        manager.ToggleAttribute("kind");
        test.Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("kind: no numeric values", title.Text);

        // Choosing the same attribute a second time clears the choice.
        manager.ToggleAttribute("kind");
        test.Frames(1);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// From 1,000 up the rows show whole numbers with digit groups, and below that up to four
    /// significant digits: 412.25 gives 412.3 and 3.14159 gives 3.142. Very small values are
    /// written without an exponent, and one that rounds to zero loses its minus sign.
    /// </summary>
    [Theory]
    [InlineData(17220f, "17,220")]
    [InlineData(21084.6f, "21,085")]
    [InlineData(-1234567f, "-1,234,567")]
    [InlineData(412.25f, "412.3")]
    [InlineData(3.14159f, "3.142")]
    [InlineData(2.5f, "2.5")]
    [InlineData(0.000123f, "0.000123")]
    [InlineData(-0.0000001f, "0")]
    [InlineData(0f, "0")]
    public void ARangeBoundIsAPlainDigitGroupedNumber(float value, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The separators depend on the current culture, so it is pinned here and put back in the
        // finally block even when the assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, AttributeLegend.FormatValue(value));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
