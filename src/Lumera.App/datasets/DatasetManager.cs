using System.Globalization;
using Lumera.Data;
using Lumera.Engine;

/// <summary>Keeps the user's active datasets and colours their features by the chosen attribute.</summary>
public class DatasetManager : Component
{
    /// <summary>The chosen attribute key; null means no attribute colouring.</summary>
    public string? activeAttribute;

    /// <summary>The user's instantiated datasets by dataset id.</summary>
    public Dictionary<string, Dataset> activeDatasets = [];

    public int numberOfHistogramBuckets = 5;

    /// <summary>The bucket boundaries, ascending: one fewer than there are buckets.</summary>
    public float[]? quantiles;

    /// <summary>Splits the active datasets' values of <paramref name="attribute"/> into buckets of about equal count; nothing for null.</summary>
    public void CalculateAttributeMinMax(string? attribute)
    {
        if (attribute is null)
        {
            return;
        }
        var values = activeDatasets.Values.SelectMany(d => d.GetAttributeValuesAsFloats(attribute)).ToArray();
        Array.Sort(values);
        var buckets = numberOfHistogramBuckets;
        // Fewer than two buckets have no boundaries at all.
        quantiles = new float[Math.Max(buckets - 1, 0)];
        if (buckets < 2 || values.Length == 0)
        {
            return;
        }
        var step = values.Length / buckets;
        for (var k = 0; k < buckets - 1; k++)
        {
            quantiles[k] = values[(k + 1) * step];
            Game.Log.Info(string.Format(CultureInfo.InvariantCulture, "quantile {0} = {1}", k, quantiles[k]));
        }
    }

    /// <summary>The colour of the bucket of <paramref name="attributeValue"/>, from blue (lowest) to red (highest); white without boundaries.</summary>
    public Color32 CalculateAttributeColor(float attributeValue)
    {
        if (quantiles is null)
        {
            return Color32.White;
        }
        var last = Math.Min(numberOfHistogramBuckets - 1, quantiles.Length);
        var i = 0;
        // A value equal to a boundary stays in the lower bucket; NaN stays in the first.
        while (i < last && attributeValue > quantiles[i])
        {
            i++;
        }
        var fraction = last > 0 ? Math.Clamp((float)i / last, 0f, 1f) : 0f;
        const float blue = 0.6666667f;
        var hue = blue + ((0f - blue) * fraction);
        return HueColor.FromHue(hue);
    }
}
