/*
 * Checks the compass filter, the components that turn a rig by compass or gyroscope, and the
 * EulerAngles helpers. The constructor installs scripted devices in the game before a test creates
 * a filter or component. Tests then set a heading or attitude, run frames of known length, and
 * compare the rotation with values worked out by hand.
 */
using System.Numerics;
using Lumera.App.Tests.Platform;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class OrientationTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly ScriptedSensors sensors = new();
    private readonly ScriptedLocation location = new();

    /// <summary>
    /// One object serves as both compass and gyroscope. IsPresent stays false unless a test sets
    /// it, so most rigs here turn without a gyroscope.
    /// </summary>
    public OrientationTests()
    {
        Devices.Compass(test.Game).Current = sensors;
        Devices.Gyroscope(test.Game).Current = sensors;
        Devices.Location(test.Game).Current = location;
    }

    public void Dispose() => test.Dispose();

    private LowpassFilterCompass filter(float smoothing) => new(smoothing, test.Game);

    [Fact]
    public void TheFilterSwitchesTheCompassOnAndStartsTheLocationService()
    {
        _ = filter(0.5f);
        Assert.True(sensors.Enabled);
        Assert.Equal(1, location.Starts);
    }

    [Fact]
    public void HeadingsEitherSideOfNorthAverageToNorth()
    {
        var compass = filter(0.9f);
        for (var i = 0; i < 50; i++)
        {
            // The plain mean of 359 and 1 is 180, due south; the filter has to average directions,
            // not numbers.
            sensors.Read(i % 2 == 0 ? 359 : 1);
            _ = compass.TrueHeading;
        }
        Assert.InRange(EulerAngles.Signed(compass.TrueHeading), -1f, 1f);
    }

    [Fact]
    public void AReadingCountsOnceHoweverOftenTheHeadingIsRead()
    {
        var compass = filter(0.5f);
        sensors.Read(90);
        // From the zero start the first reading comes out as it is.
        Assert.Equal(90f, compass.TrueHeading, 3);
        sensors.Read(0);
        for (var i = 0; i < 5; i++)
        {
            // With headings as (sin, cos) and half weight, 90° leaves (0.5, 0). Then 0° gives
            // (0.25, 0.5), whose angle is atan(0.5) = 26.565°. Counting the reading again on each
            // pass would pull the result closer to 0.
            Assert.Equal(26.565f, compass.TrueHeading, 2);
        }
        // The timestamp stays the same, so this does not count as a new reading.
        sensors.Read(0, newReading: false);
        Assert.Equal(26.565f, compass.TrueHeading, 2);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteHeadingIsPassedOverAndTheFilterGoesOnFromTheLastGoodOne(float heading)
    {
        var compass = filter(0.5f);
        sensors.Read(90);
        Assert.Equal(90f, compass.TrueHeading, 3);

        // A NaN blended into the running average would stay there, and the good reading that
        // follows could not bring the heading back.
        sensors.Read(heading);
        Assert.Equal(90f, compass.TrueHeading, 3);
        sensors.Read(90);
        Assert.Equal(90f, compass.TrueHeading, 3);
    }

    [Fact]
    public void TheInitialCompassWaitsFiveSecondsThenTakesSixtyReadingsAndTurnsAtItsSpeed()
    {
        var rig = new SceneObject("rig");
        var sentinel = EulerAngles.ToRotation(10, 20, 0);
        rig.Transform.LocalRotation = sentinel;
        var rotation = rig.AddComponent<GyroRotationWithInitialCompass>();
        sensors.Read(40);
        // Fifty frames of 0.1 seconds are the five seconds of waiting, during which the rig keeps
        // the rotation it was given.
        test.Frames(50, 0.1);
        Assert.Equal(sentinel, rig.Transform.LocalRotation);
        Assert.Empty(rotation.compassReadings);

        test.Frames(200, 0.1);
        // The heading was set once, so readings are gathered without waiting for a new timestamp,
        // and they stop at 60 although frames go on.
        Assert.Equal(60, rotation.compassReadings.Count);
        // Without a gyroscope the view is the offset alone: the heading, reached at 22.5° a second.
        Assert.Equal(40f, EulerAngles.Yaw(rig.Transform.LocalRotation), 1);

        sensors.Read(130);
        rotation.SyncCompass();
        test.Frames(10, 0.1);
        // One second at 22.5° takes the offset from 40° to at most 62.5°; the lower bound leaves
        // 3° for a late start.
        Assert.InRange(EulerAngles.Yaw(rotation.currentCompassOffset), 40f + 22.5f - 3f, 40f + 22.5f + 0.01f);
        test.Frames(40, 0.1);
        // The average of the new readings is the new heading; the offset has caught up.
        Assert.Equal(130f, EulerAngles.Yaw(rotation.currentCompassOffset), 1);
    }

    [Fact]
    public void WithAGyroscopeTheViewFollowsItsAttitudeTurnedOntoTheCompass()
    {
        sensors.IsPresent = true;
        var rig = new SceneObject("rig");
        var gyro = rig.AddComponent<GyroRotation>();
        // Lying flat, screen up: the scene camera looks straight down.
        sensors.Attitude = Quaternion.Identity;
        test.Frames(1);
        Assert.Equal(-1f, rig.Transform.Forward.Y, 4);
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.5f, 0.5f), GyroRotation.gyroRotationOffset);

        // Upright, the device's back (−z) facing the sensor frame's +y: the camera looks level.
        sensors.Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        test.Frames(1);
        Assert.Equal(0f, rig.Transform.Forward.Y, 4);
    }

    [Fact]
    public void TheCompassRotationTakesAFifthOfTheWayEachFrame()
    {
        var rig = new SceneObject("rig");
        // Zero smoothing passes the heading through unchanged, so the 20° is the component's own
        // step: a fifth of 100.
        rig.AddComponent<CompassRotation>(c => c.smoothingFactor = 0);
        sensors.Read(100);
        test.Frames(1);
        Assert.Equal(20f, EulerAngles.Yaw(rig.Transform.Rotation), 1);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(-45f, 300f, 170f)]
    public void EulerAnglesReadBackWhatMadeThem(float x, float y, float z)
    {
        var angles = EulerAngles.Of(EulerAngles.ToRotation(x, y, z));
        // The expected angles are wrapped as well, since a negative input such as −45 is read back
        // as its equivalent in the wrapped range.
        Assert.Equal(EulerAngles.Wrap(x), angles.X, 2);
        Assert.Equal(EulerAngles.Wrap(y), angles.Y, 2);
        Assert.Equal(EulerAngles.Wrap(z), angles.Z, 2);
    }
}
