using System.Globalization;
using Lumera.Engine;

/// <summary>The legend of the attribute that colours the data: its classes with their colours, value ranges and feature counts; hidden while no attribute is chosen.</summary>
public sealed class AttributeLegend : Component
{
    public DatasetManager? datasetManager;

    /// <summary>The legend's panel, shown only with an attribute.</summary>
    public SceneObject? panel;
    public TextView? title;
    public List<Image> swatches = [];
    public List<TextView> ranges = [];
    public List<TextView> counts = [];

    /// <summary>The panel's height without rows, and the height of each row: the panel fits the classes it shows.</summary>
    public float headerHeight = 40f;
    public float rowHeight = 24f;

    private (string? Attribute, float[]? Quantiles, int Datasets) shownFor = (null, null, -1);

    /// <summary>The classes shown now.</summary>
    public LegendBucket[] Buckets { get; private set; } = [];

    protected override void OnFrame()
    {
        var attribute = datasetManager?.ActiveAttribute;
        panel?.SetActive(!string.IsNullOrEmpty(attribute));
        if (datasetManager is null || attribute is null)
        {
            return;
        }
        var state = (attribute, datasetManager.quantiles, datasetManager.activeDatasets.Count);
        if (state == shownFor)
        {
            return;
        }
        shownFor = state;
        Buckets = LegendBuckets.Compute(datasetManager.quantiles, datasetManager.numberOfHistogramBuckets, datasetManager.SortedAttributeValues(attribute));
        show(attribute);
    }

    /// <summary>A class bound as people read it: digits grouped, no exponent, four significant digits below a thousand and whole numbers above.</summary>
    public static string FormatValue(float value)
    {
        if (!float.IsFinite(value))
        {
            return value.ToString(CultureInfo.CurrentCulture);
        }
        var magnitude = value == 0 ? 0 : (int)Math.Floor(Math.Log10(Math.Abs(value)));
        var decimals = Math.Clamp(3 - magnitude, 0, 6);
        // Adding zero turns a rounded -0 into 0.
        var rounded = Math.Round((double)value, decimals, MidpointRounding.AwayFromZero) + 0.0;
        return rounded.ToString("#,0." + new string('#', decimals), CultureInfo.CurrentCulture);
    }

    private void show(string attribute)
    {
        if (title is not null)
        {
            title.Text = Buckets.Length == 0 ? $"{attribute}: no numeric values" : attribute;
        }
        if (panel?.GetComponent<ControlRect>() is { } rect)
        {
            rect.Size = rect.Size with { Y = headerHeight + Buckets.Length * rowHeight + (Buckets.Length > 0 ? 8 : 0) };
        }
        for (var i = 0; i < swatches.Count; i++)
        {
            var shown = i < Buckets.Length;
            swatches[i].SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var bucket = Buckets[i];
            swatches[i].Color = Color.FromBytes(bucket.Color.R, bucket.Color.G, bucket.Color.B);
            ranges[i].Text = $"{FormatValue(bucket.From)} – {FormatValue(bucket.To)}";
            counts[i].Text = bucket.Count.ToString(CultureInfo.CurrentCulture);
        }
    }
}
