/*
 * Enables the gyroscope on the first frame, then converts its attitude to scene axes every frame,
 * with no smoothing or heading correction.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>Turns its object with the gyroscope alone.</summary>
public sealed class GyroRotation : Component
{
    public static readonly Quaternion gyroRotationOffset = GyroAttitude.gyroRotationOffset;

    public static Quaternion GyroToWorld(Quaternion q) => GyroAttitude.GyroToWorld(q);

    private IGyroscope gyroscope => Devices.Gyroscope(Game).Current;

    protected override void OnFirstFrame() => gyroscope.Enabled = true;

    /// <summary>
    /// Assigned outright, not accumulated, so a rotation set elsewhere is overwritten here.
    /// </summary>
    protected override void OnFrame() => Transform.Rotation = GyroToWorld(gyroscope.Attitude);
}
