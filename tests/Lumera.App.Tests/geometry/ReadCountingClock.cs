using Lumera.Engine;

namespace Lumera.App.Tests.Geometry;

/// <summary>A clock that moves a fixed step each time it is read, so work that reads it often sees time pass within a frame.</summary>
internal sealed class ReadCountingClock(double step) : IClock
{
    private double now;

    public double Now => now += step;
}
