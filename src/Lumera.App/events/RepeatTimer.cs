using Lumera.Engine;

/// <summary>A periodic timer that its owner ticks once per frame; time beyond a firing is carried over.</summary>
public sealed class RepeatTimer
{
    private readonly GameTime time;
    private readonly GameRandom random;

    internal float frequency = 1f;
    internal float timeSinceLastFire;

    /// <summary>A timer on the running game's clock.</summary>
    public RepeatTimer()
        : this(Game.Running)
    {
    }

    public RepeatTimer(Game game)
    {
        time = game.Time;
        random = game.Random;
    }

    /// <summary>Called in subscription order on each firing.</summary>
    public event Action? OnTimerFired;

    /// <summary>The period between firings, in seconds.</summary>
    public float Frequency
    {
        get => frequency;
        set => frequency = value;
    }

    /// <summary>Advances by this frame's time and fires at most once, when more than a period has built up.</summary>
    public bool Tick(bool unscaled)
    {
        timeSinceLastFire += unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        if (timeSinceLastFire > frequency)
        {
            timeSinceLastFire -= frequency;
            OnTimerFired?.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>Makes the next tick that advances time fire.</summary>
    public void Reset() => timeSinceLastFire = frequency;

    /// <summary>Starts part-way into the period; a fraction outside [0, 1] is replaced by a random one.</summary>
    public void ResetWithTweakedStartTime(float startOffsetPercent)
    {
        if (startOffsetPercent is < 0f or > 1f)
        {
            startOffsetPercent = random.Value;
        }
        timeSinceLastFire = startOffsetPercent * frequency;
    }
}
