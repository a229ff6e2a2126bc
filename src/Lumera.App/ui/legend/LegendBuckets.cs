using Lumera.Data;

/// <summary>The colour classes of an attribute as the data is coloured: the same boundaries, the same rule for a value on a boundary, the same colours.</summary>
public static class LegendBuckets
{
    private const float blueHue = 0.6666667f;

    /// <summary>The classes for <paramref name="quantiles"/> (ascending boundaries) over <paramref name="values"/>; none without boundaries or values.</summary>
    public static LegendBucket[] Compute(float[]? quantiles, int bucketCount, IReadOnlyList<float> values)
    {
        if (quantiles is null || values.Count == 0 || bucketCount < 1)
        {
            return [];
        }
        var last = Math.Min(bucketCount - 1, quantiles.Length);
        var counts = new int[last + 1];
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        foreach (var value in values)
        {
            counts[BucketOf(quantiles, last, value)]++;
            min = Math.Min(min, value);
            max = Math.Max(max, value);
        }
        var buckets = new LegendBucket[last + 1];
        for (var i = 0; i <= last; i++)
        {
            var fraction = last > 0 ? (float)i / last : 0f;
            buckets[i] = new LegendBucket(
                HueColor.FromHue(blueHue * (1 - fraction)),
                i == 0 ? min : quantiles[i - 1],
                i == last ? max : quantiles[i],
                counts[i]);
        }
        return buckets;
    }

    /// <summary>The class of <paramref name="value"/>: one up for each boundary it lies above; a value on a boundary stays below it.</summary>
    public static int BucketOf(float[] quantiles, int last, float value)
    {
        var i = 0;
        while (i < last && value > quantiles[i])
        {
            i++;
        }
        return i;
    }
}
