using System.Numerics;
using Lumera.Engine;

/// <summary>Turns its object with the gyroscope's pitch and roll and the filtered compass heading as yaw, every frame.</summary>
public sealed class GyroCompassRotation : Component
{
    public static readonly Quaternion gyroRotationOffset = GyroAttitude.gyroRotationOffset;

    public float smoothingFactor = 0.9f;

    public LowpassFilterCompass? compass;

    public static Quaternion GyroToWorld(Quaternion q) => GyroAttitude.GyroToWorld(q);

    private IGyroscope gyroscope => Devices.Gyroscope(Game).Current;

    protected override void OnFirstFrame()
    {
        compass = new LowpassFilterCompass(smoothingFactor, Game);
        gyroscope.Enabled = true;
    }

    protected override void OnFrame()
    {
        var e = EulerAngles.Of(GyroToWorld(gyroscope.Attitude));
        Transform.Rotation = EulerAngles.ToRotation(e.X, compass!.TrueHeading, e.Z);
    }
}
