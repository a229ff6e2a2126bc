using Lumera.Engine;

/// <summary>One game's distance beyond which the user's datasets are not drawn, and the nearer one beyond which their points are grouped.</summary>
public sealed class DisplayDistance
{
    public const float MinMeters = 100, MaxMeters = 5000;

    /// <summary>Points farther than this share of the display distance are grouped.</summary>
    public const float GroupShare = 0.5f;

    private float meters = MaxMeters;

    /// <summary>The display distance in metres, held within <see cref="MinMeters"/> and <see cref="MaxMeters"/>.</summary>
    public float Meters
    {
        get => meters;
        set
        {
            var next = float.IsNaN(value) ? MaxMeters : Math.Clamp(value, MinMeters, MaxMeters);
            if (next != meters)
            {
                meters = next;
                Version++;
            }
        }
    }

    public float GroupBeyondMeters => meters * GroupShare;

    /// <summary>Changes with each new distance, so that a user of it sees a change without comparing floats.</summary>
    public int Version { get; private set; }

    public static DisplayDistance Of(Game game) => game.Services.Get(() => new DisplayDistance());
}
