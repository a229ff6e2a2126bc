/*
 * Checks how attribute values become colours in two steps: CalculateAttributeMinMax sorts the
 * values of the active datasets into boundaries kept in quantiles, and CalculateAttributeColor
 * then finds a value's bucket among them. The second step depends on the first, so a test fills
 * activeDatasets through activate, computes the boundaries and only then asks for colours. The
 * bucket count is read from numberOfHistogramBuckets, which has to be set before the boundaries
 * are computed.
 */
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

public sealed class DatasetManagerColourTests : IDisposable
{
    private static readonly Color32 blue = new(0, 0, 255, 255);
    private static readonly Color32 cyan = new(0, 255, 255, 255);
    private static readonly Color32 green = new(0, 255, 0, 255);
    private static readonly Color32 yellow = new(255, 255, 0, 255);
    private static readonly Color32 red = new(255, 0, 0, 255);

    private readonly TestGame test = new();
    private readonly List<string> log = [];
    private readonly DatasetManager manager;

    public DatasetManagerColourTests()
    {
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
        // Attached after the component is made, so messages from its creation are not in the log
        // that a test compares as a whole.
        test.Game.Log.MessageLogged += (message, _, _) => log.Add(message);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void TheDefaultsHaveFiveBucketsAndNoColouring()
    {
        Assert.Null(manager.activeAttribute);
        Assert.Empty(manager.activeDatasets);
        Assert.Equal(5, manager.numberOfHistogramBuckets);
        Assert.Null(manager.quantiles!);
        // Before any boundaries are computed quantiles is null, and a value is left white instead
        // of getting a bucket colour.
        Assert.Equal(Color32.White, manager.CalculateAttributeColor(3));
    }

    [Fact]
    public void BoundariesAreTheValuesAtEveryStepOfRankAcrossAllActiveDatasets()
    {
        // Ten values spread over two datasets and all three geometry kinds, in no order.
        activate("a", [7, 1, 10], lineValues: [4, 2]);
        activate("b", [9, 3], shapeValues: [8, 6, 5]);

        manager.CalculateAttributeMinMax("v");

        // Ten values in five buckets make a step of 10 / 5 = 2, so the boundaries are the sorted
        // values at the zero-based ranks 2, 4, 6 and 8.
        Assert.Equal([3f, 5f, 7f, 9f], manager.quantiles!);
        Assert.Equal(["quantile 0 = 3", "quantile 1 = 5", "quantile 2 = 7", "quantile 3 = 9"], log);
    }

    /// <summary>
    /// A value's bucket is the number of boundaries strictly below it. With 3, 5, 7 and 9, the
    /// value 3 stays in the first bucket (blue), 4 passes one boundary (cyan) and 10 passes all
    /// four (red). NaN compares above nothing, so it is blue. Three values give four boundaries of
    /// 1, so 2 is already red; no values give four zeros, so 0.001 is red too.
    /// </summary>
    public static TheoryData<float[], float, Color32> Colours => new()
    {
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 3, blue },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 4, cyan },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 5, cyan },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 6, green },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 9, yellow },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 10, red },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], -50, blue },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], float.NaN, blue },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], float.PositiveInfinity, red },
        { [1, 2, 3], 1, blue },
        { [1, 2, 3], 2, red },
        { [1, 2, 3], 3, red },
        { [], 0, blue },
        { [], -1, blue },
        { [], 0.001f, red },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void AValueTakesTheColourOfItsBucketFromBlueToRed(float[] values, float value, Color32 expected)
    {
        activate("a", values);

        manager.CalculateAttributeMinMax("v");

        Assert.Equal(expected, manager.CalculateAttributeColor(value));
    }

    [Fact]
    public void FewValuesGiveTheSmallestAsEveryBoundaryAndNoValuesGiveZeros()
    {
        // The step is a whole number: 3 / 5 = 0, so each boundary is read at rank 0, the smallest
        // value.
        activate("a", [3, 2, 1]);
        manager.CalculateAttributeMinMax("v");
        Assert.Equal([1f, 1f, 1f, 1f], manager.quantiles!);

        manager.CalculateAttributeMinMax("other");
        Assert.Equal([0f, 0f, 0f, 0f], manager.quantiles!);
    }

    [Fact]
    public void ANullAttributeKeepsTheBoundariesAndANewOneRecomputesThem()
    {
        activate("a", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        manager.CalculateAttributeMinMax("v");
        var kept = manager.quantiles;

        manager.CalculateAttributeMinMax(null);
        Assert.Same(kept, manager.quantiles);

        // Twenty values make the step 4, and the sorted ranks 4, 8, 12 and 16 hold 5, 9, 300 and
        // 700.
        activate("b", [100, 200, 300, 400, 500, 600, 700, 800, 900, 1000]);
        manager.CalculateAttributeMinMax("v");
        Assert.Equal([5f, 9f, 300f, 700f], manager.quantiles!);
    }

    /// <summary>
    /// There is one boundary fewer than buckets: six values in two buckets give rank 3, which holds
    /// 4. One bucket or none leaves no boundary to pass, so even the largest value is blue, and a
    /// count of 0 must not end in a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 4f }, new byte[] { 0, 0, 255 }, new byte[] { 255, 0, 0 })]
    [InlineData(3, new[] { 3f, 5f }, new byte[] { 0, 0, 255 }, new byte[] { 255, 0, 0 })]
    [InlineData(1, new float[0], new byte[] { 0, 0, 255 }, new byte[] { 0, 0, 255 })]
    [InlineData(0, new float[0], new byte[] { 0, 0, 255 }, new byte[] { 0, 0, 255 })]
    public void OtherBucketCountsSpanTheSameHues(int buckets, float[] boundaries, byte[] lowest, byte[] highest)
    {
        activate("a", [1, 2, 3, 4, 5, 6]);
        manager.numberOfHistogramBuckets = buckets;

        manager.CalculateAttributeMinMax("v");

        Assert.Equal(boundaries, manager.quantiles!);
        Assert.Equal(new Color32(lowest[0], lowest[1], lowest[2], 255), manager.CalculateAttributeColor(float.MinValue));
        Assert.Equal(new Color32(highest[0], highest[1], highest[2], 255), manager.CalculateAttributeColor(float.MaxValue));
    }

    [Fact]
    public void ThreeBucketsRunFromBlueThroughGreenToRed()
    {
        activate("a", [1, 2, 3, 4, 5, 6]);
        manager.numberOfHistogramBuckets = 3;
        manager.CalculateAttributeMinMax("v");

        Assert.Equal(blue, manager.CalculateAttributeColor(3));
        Assert.Equal(green, manager.CalculateAttributeColor(4));
        Assert.Equal(red, manager.CalculateAttributeColor(6));
    }

    /// <summary>
    /// Puts a dataset under the id without any loading or recomputing, so the boundaries stay as
    /// they were until a test asks for them again. Only points get a coordinate; lines and shapes
    /// carry just the attribute, which is enough for their values to count.
    /// </summary>
    private void activate(string id, float[] pointValues, float[]? lineValues = null, float[]? shapeValues = null)
    {
        // A null array becomes an empty JSON list. The values are formatted in the current
        // culture, so keep them whole: a decimal comma would change the text.
        static string features(float[]? values, string extra) =>
            string.Join(',', (values ?? []).Select(v => $$"""{{{extra}} "attributes": [{"key": "v", "value": "{{v}}"}]}"""));
        manager.activeDatasets[id] = Dataset.FromJson($$"""
            {
              "points": [{{features(pointValues, "\"point\": [0, 0, 0],")}}],
              "lines": [{{features(lineValues, "")}}],
              "shapes": [{{features(shapeValues, "")}}]
            }
            """);
    }
}
