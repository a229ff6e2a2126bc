using Lumera.Engine;

/// <summary>Smooths the compass heading by filtering its sine and cosine, so that readings either side of north average to north.</summary>
public sealed class LowpassFilterCompass
{
    /// <summary>Weight of the previous value in each step, 0 to 1; higher is smoother.</summary>
    public float smoothingFactor;

    public float lastSin;

    public float lastCos;

    /// <summary>Timestamp of the last reading taken in; each reading counts once however often the heading is read.</summary>
    public double lastTimestamp = -1;

    private readonly ICompass compass;

    /// <summary>Switches the compass on and starts the location service, which a true heading needs.</summary>
    public LowpassFilterCompass(float smoothingFactor, ICompass compass, ILocationService location)
    {
        this.smoothingFactor = smoothingFactor;
        this.compass = compass;
        compass.Enabled = true;
        location.Start();
    }

    /// <summary>A filter of the game's compass.</summary>
    public LowpassFilterCompass(float smoothingFactor, Game game)
        : this(smoothingFactor, Devices.Compass(game).Current, Devices.Location(game).Current)
    {
    }

    /// <summary>The filtered true heading in degrees, in [0, 360).</summary>
    public float TrueHeading
    {
        get
        {
            // A non-finite heading would poison the filtered sine and cosine for good: it is passed over.
            if (compass.Timestamp != lastTimestamp && float.IsFinite(compass.TrueHeading))
            {
                var theta = compass.TrueHeading * 3.1415927f / 180f;
                lastSin = smoothingFactor * lastSin + (1 - smoothingFactor) * MathF.Sin(theta);
                lastCos = smoothingFactor * lastCos + (1 - smoothingFactor) * MathF.Cos(theta);
                lastTimestamp = compass.Timestamp;
            }
            return EulerAngles.Wrap(MathF.Atan2(lastSin, lastCos) * 180f / MathF.PI);
        }
    }
}
