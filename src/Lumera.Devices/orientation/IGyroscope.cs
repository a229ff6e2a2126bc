using System.Numerics;

/// <summary>The device's gyroscope: its attitude while it is switched on.</summary>
public interface IGyroscope
{
    /// <summary>False on a machine without one: the app then turns the view by hand only.</summary>
    public bool IsPresent { get; }

    public bool Enabled { get; set; }

    /// <summary>The device's attitude in the sensor's own right-handed frame; identity before any reading.</summary>
    public Quaternion Attitude { get; }
}
