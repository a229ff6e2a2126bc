/*
 * Checks the summary numbers, the outlier test and the log line that Statistics produces from an
 * array of floats. The test class's constructor attaches a handler to the log of its own TestGame
 * before a Statistics is built, so the message written during construction ends up in the list.
 * xUnit creates a new instance for each test case, which keeps the captured lines apart.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Records;

public sealed class StatisticsTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly List<string> log = [];

    public StatisticsTests()
    {
        test.Game.Log.MessageLogged += (message, _, kind) =>
        {
            if (kind == LogKind.Log)
            {
                log.Add(message);
            }
        };
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// In the six-value row Q1 is the second value itself, 10, while Q3 is the mean of the fourth
    /// and fifth, 12.5. The fences are then 6.25 and 16.25, so -100 is left out and the non-outlier
    /// minimum is 10.
    /// </summary>
    public static TheoryData<float[], float[]> Summaries => new()
    {
        // min, max, median, Q1, Q3, IQR, non-outlier min, non-outlier max
        { [4, 2, 1, 3], [1, 4, 2.5f, 1.5f, 3.5f, 2, 1, 4] },
        { [100, 1, 2, 3, 4], [1, 100, 3, 2, 4, 2, 1, 4] },
        { [-100, 10, 11, 12, 13, 14], [-100, 14, 11.5f, 10, 12.5f, 2.5f, 10, 14] },
        { [7], [7, 7, 7, 7, 7, 0, 7, 7] },
        { [], [0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void TheSummaryUsesRankAveragesAndTukeysFences(float[] data, float[] expected)
    {
        var s = new Statistics(data);

        Assert.Equal(expected, (float[])[s.Min, s.Max, s.Median, s.LowerQuartile, s.UpperQuartile, s.InterQuartileRange, s.NonOutlierMin, s.NonOutlierMax]);
    }

    /// <summary>
    /// A value exactly on a fence still counts as inside.
    /// </summary>
    [Theory]
    [InlineData(6.5, false)]
    [InlineData(6.51, true)]
    [InlineData(-1.5, false)]
    [InlineData(-1.51, true)]
    public void MinorOutliersLieBeyondOneAndAHalfRangesOutsideTheQuartiles(double x, bool outlier)
    {
        // Q1 1.5, Q3 3.5, IQR 2: the fences are -1.5 and 6.5.
        Assert.Equal(outlier, new Statistics([1, 2, 3, 4]).IsMinorOutlier(x));
    }

    [Fact]
    public void TheSummaryIsLoggedOnceAndNothingForNoValues()
    {
        _ = new Statistics([]);
        _ = new Statistics([1, 2, 3, 4, 100]);

        Assert.Equal(["min 1 - max 100 - median 3 - Q1 2 - Q3 4 - IQR 2 - nonoutliermin 1 - nonoutliermax 4"], log);
    }
}
