using System.Numerics;

/// <summary>A desktop without compass or gyroscope: switching them on changes nothing and they read their rest values.</summary>
public sealed class NoOrientationSensors : ICompass, IGyroscope
{
    public bool IsPresent => false;

    public bool Enabled { get; set; }

    public float TrueHeading => 0;

    public double Timestamp => 0;

    public Quaternion Attitude => Quaternion.Identity;
}
