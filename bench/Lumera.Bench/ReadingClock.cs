using System.Diagnostics;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>The machine's clock, keeping every reading of the current frame.</summary>
internal sealed class ReadingClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public List<double> Readings { get; } = [];

    public double Now
    {
        get
        {
            var now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Readings.Add(now);
            return now;
        }
    }
}
