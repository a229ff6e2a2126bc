using System.Numerics;

namespace Lumera.App.Tests.Sensors;

/// <summary>A compass and gyroscope whose readings the test sets; each new heading gets a new timestamp unless told otherwise.</summary>
internal sealed class ScriptedSensors : ICompass, IGyroscope
{
    public bool IsPresent { get; set; }

    public bool Enabled { get; set; }

    public float TrueHeading { get; private set; }

    public double Timestamp { get; private set; }

    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    public void Read(float heading, bool newReading = true)
    {
        TrueHeading = heading;
        if (newReading)
        {
            Timestamp++;
        }
    }
}
