/*
 * Tests a timer that adds up scaled game time and fires when more than one period has built up.
 * The tick helper runs one frame of the given length and then ticks once, returning whether each
 * tick fired. Frequency is the length of the period in seconds, not a rate.
 */
namespace Lumera.App.Tests.Events;

public sealed class RepeatTimerTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    private bool[] tick(RepeatTimer timer, params double[] frames) =>
        frames.Select(seconds =>
        {
            test.Frames(1, seconds);
            return timer.Tick(false);
        }).ToArray();

    [Fact]
    public void FiresWhenMoreThanAPeriodBuiltUpAndCarriesTheRest()
    {
        var timer = new RepeatTimer();
        var fired = 0;
        timer.OnTimerFired += () => fired++;
        // The sum goes 0.4, 0.8, 1.2; the last exceeds the default period of 1, which is
        // subtracted and leaves 0.2.
        Assert.Equal([false, false, true], tick(timer, 0.4, 0.4, 0.4));
        Assert.Equal(0.2f, timer.timeSinceLastFire, 4);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ExactlyOnePeriodDoesNotFire()
    {
        var timer = new RepeatTimer();
        Assert.Equal([false], tick(timer, 1.0));
    }

    [Fact]
    public void AfterAStallItFiresOnceATickUntilCaughtUp()
    {
        var timer = new RepeatTimer();
        // One period is taken off per tick: 3.5, 2.5 and 1.5 fire, then 0.5 does not.
        Assert.Equal([true, true, true, false], tick(timer, 3.5, 0, 0, 0));
        Assert.Equal(0.5f, timer.timeSinceLastFire, 4);
    }

    [Fact]
    public void ResetsAndTweakedStartTimes()
    {
        var timer = new RepeatTimer { Frequency = 4 };
        timer.Reset();
        // Reset leaves the timer due, so a millisecond is enough despite the period of 4.
        Assert.Equal([true], tick(timer, 0.001));

        timer.ResetWithTweakedStartTime(0.5f);
        // The argument is a share of the period: 0.5 of 4 is 2.
        Assert.Equal(2f, timer.timeSinceLastFire);

        timer.ResetWithTweakedStartTime(2f);
        Assert.InRange(timer.timeSinceLastFire, 0f, 4f);
        // A share above 1 is not simply multiplied, which would give 8; the start stays within one
        // period.
        Assert.NotEqual(8f, timer.timeSinceLastFire);
    }

    [Fact]
    public void UnsubscribingRemovesTheLastMatchingSubscriptionAndScaledTimeDrivesIt()
    {
        var timer = new RepeatTimer { Frequency = 0.5f };
        var fired = 0;
        void count() => fired++;
        timer.OnTimerFired += count;
        timer.OnTimerFired += count;
        timer.OnTimerFired -= count;
        test.Game.Time.TimeScale = 0;
        // At time scale 0 even ten seconds add nothing.
        Assert.Equal([false], tick(timer, 10));
        test.Game.Time.TimeScale = 1;
        Assert.Equal([true], tick(timer, 0.6));
        Assert.Equal(1, fired);
    }
}
