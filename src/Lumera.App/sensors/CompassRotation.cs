using Lumera.Engine;

/// <summary>Turns its object's yaw towards the filtered compass heading, a fifth of the way each frame.</summary>
public sealed class CompassRotation : Component
{
    public float smoothingFactor = 0.5f;

    public LowpassFilterCompass? compass;

    protected override void OnFirstFrame() => compass = new LowpassFilterCompass(smoothingFactor, DeviceServices.Of(Game));

    protected override void OnFrame() =>
        Transform.Rotation = System.Numerics.Quaternion.Slerp(Transform.Rotation, EulerAngles.ToRotation(0, compass!.TrueHeading, 0), 0.2f);
}
