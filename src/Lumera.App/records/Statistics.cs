using System.Globalization;
using Lumera.Engine;

/// <summary>A quartile summary of a set of values with Tukey's fences for minor outliers.</summary>
public class Statistics
{
    private readonly float min;
    private readonly float max;
    private readonly float median;
    private readonly float lowerQuartile;
    private readonly float upperQuartile;
    private readonly float interQuartileRange;
    private readonly float nonOutlierMin;
    private readonly float nonOutlierMax;

    /// <summary>Summarises <paramref name="data"/> and logs the summary to the running game's log; every field is 0 for no values.</summary>
    public Statistics(IEnumerable<float> data)
        : this(data, Game.Current?.Log)
    {
    }

    /// <summary>Summarises <paramref name="data"/> and logs the summary to <paramref name="log"/>, if any; every field is 0 for no values.</summary>
    public Statistics(IEnumerable<float> data, EngineLog? log)
    {
        var s = data.ToArray();
        if (s.Length == 0)
        {
            return;
        }
        Array.Sort(s);
        var n = s.Length;
        min = s[0];
        max = s[n - 1];
        median = (s[n / 2] + s[(n - 1) / 2]) * 0.5f;
        lowerQuartile = (s[n / 4] + s[(n - 1) / 4]) * 0.5f;
        upperQuartile = (s[3 * n / 4] + s[((3 * n) - 3) / 4]) * 0.5f;
        interQuartileRange = upperQuartile - lowerQuartile;
        var inliers = s.Where(x => !IsMinorOutlier(x)).ToArray();
        if (inliers.Length > 0)
        {
            nonOutlierMin = inliers[0];
            nonOutlierMax = inliers[^1];
        }
        log?.Info(string.Format(
            CultureInfo.InvariantCulture,
            "min {0} - max {1} - median {2} - Q1 {3} - Q3 {4} - IQR {5} - nonoutliermin {6} - nonoutliermax {7}",
            min, max, median, lowerQuartile, upperQuartile, interQuartileRange, nonOutlierMin, nonOutlierMax));
    }

    public float Min => min;

    public float Max => max;

    public float Median => median;

    public float LowerQuartile => lowerQuartile;

    public float UpperQuartile => upperQuartile;

    public float InterQuartileRange => interQuartileRange;

    public float NonOutlierMin => nonOutlierMin;

    public float NonOutlierMax => nonOutlierMax;

    /// <summary>True beyond 1.5 interquartile ranges outside the quartiles.</summary>
    public bool IsMinorOutlier(double x) =>
        x > upperQuartile + (1.5 * interQuartileRange) || x < lowerQuartile - (1.5 * interQuartileRange);
}
