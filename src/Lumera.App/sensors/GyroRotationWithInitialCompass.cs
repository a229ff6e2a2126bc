using System.Numerics;
using Lumera.Engine;

/// <summary>Turns its object with the gyroscope, its yaw aligned once to the averaged compass heading after a delay; the applied offset follows at a bounded speed.</summary>
public sealed class GyroRotationWithInitialCompass : Component
{
    public static readonly Quaternion gyroRotationOffset = GyroAttitude.gyroRotationOffset;

    public List<float> compassReadings = [];

    public int numberOfCompassReadings = 60;

    /// <summary>Seconds left before the component does anything.</summary>
    public float startDelayTime = 5;

    public Quaternion targetCompassOffset = Quaternion.Identity;

    public Quaternion currentCompassOffset = Quaternion.Identity;

    /// <summary>Degrees per second at most.</summary>
    public float turnSpeed = 22.5f;

    private ICompass compass => Devices.Compass(Game).Current;

    private IGyroscope gyroscope => Devices.Gyroscope(Game).Current;

    private float averageCompassReading => compassReadings.Count == 0 ? 0 : compassReadings.Average();

    public static Quaternion GyroToWorld(Quaternion q) => GyroAttitude.GyroToWorld(q);

    /// <summary>Collects readings again and re-aims the offset, without a new delay.</summary>
    public void SyncCompass() => compassReadings = [];

    protected override void OnFirstFrame()
    {
        compass.Enabled = true;
        gyroscope.Enabled = true;
    }

    protected override void OnFrame()
    {
        var deltaTime = Game.Time.DeltaTime;
        if (startDelayTime > 0)
        {
            startDelayTime -= deltaTime;
            return;
        }
        if (compassReadings.Count < numberOfCompassReadings)
        {
            compassReadings.Add(compass.TrueHeading);
            setCompassOffset(averageCompassReading);
        }
        var angle = EulerAngles.Between(currentCompassOffset, targetCompassOffset);
        currentCompassOffset = angle < 1e-3f
            ? targetCompassOffset
            : Quaternion.Slerp(currentCompassOffset, targetCompassOffset, Math.Min(1f, turnSpeed * deltaTime / angle));
        Transform.LocalRotation = gyroscope.IsPresent ? currentCompassOffset * GyroToWorld(gyroscope.Attitude) : currentCompassOffset;
    }

    /// <summary>Aims the offset so that the gyroscope's yaw of now meets <paramref name="heading"/>.</summary>
    private void setCompassOffset(float heading)
    {
        // Without a gyroscope there is no yaw to meet: its resting attitude would turn the view a quarter round.
        var yaw = gyroscope.IsPresent ? EulerAngles.Yaw(GyroToWorld(gyroscope.Attitude)) : 0;
        targetCompassOffset = EulerAngles.ToRotation(0, heading - yaw, 0);
    }
}
