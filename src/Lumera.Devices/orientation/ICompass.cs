/// <summary>The device's compass: the heading relative to geographic north while it is switched on.</summary>
public interface ICompass
{
    public bool Enabled { get; set; }

    /// <summary>Degrees clockwise from true north, in [0, 360); 0 before any reading.</summary>
    public float TrueHeading { get; }

    /// <summary>Seconds of the latest reading; it changes only when a new reading arrives.</summary>
    public double Timestamp { get; }
}
