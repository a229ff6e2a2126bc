/*
 * Checks SensorReplay in two ways: playing a recording through the game's compass and gyroscope,
 * and refusing malformed files. Tests write their rows with write and read them back with a clock
 * function: the game's time for playback, a constant zero where only parsing matters.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Platform;

/// <summary>A recorded sensor file written here, played as compass and gyroscope on the game's clock.</summary>
public sealed class SensorReplayTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The file name is fixed, so a second call in the same test replaces the first recording.
    /// </summary>
    private string write(params string[] lines)
    {
        var path = Path.Combine(test.DataFolder, "sensors.csv");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void TheReplayTurnsTheViewWithItsRecordedHeadings()
    {
        // Upright (the sensor frame turned a quarter about x), facing north, then east after a second.
        var path = write("seconds,heading,x,y,z,w", "10,0,0.7071068,0,0,0.7071068", "11,90,0.7071068,0,0,0.7071068", "12,180,0.7071068,0,0,0.7071068");
        var replay = SensorReplay.Read(path, () => test.Game.Time.UnscaledTime);
        Devices.Compass(test.Game).Current = replay;
        Devices.Gyroscope(test.Game).Current = replay;
        var rig = new SceneObject("rig");
        rig.AddComponent<GyroCompassRotation>(r => r.smoothingFactor = 0);
        // The recording begins at 10 seconds, yet its first row applies at once: playback counts
        // from the first row's time.
        test.Frames(1, 0.1);
        Assert.Equal(0f, EulerAngles.Yaw(rig.Transform.Rotation), 1);
        Assert.Equal(0f, rig.Transform.Forward.Y, 3);
        test.Frames(12, 0.1);
        // After 1.3 seconds the row for second 11 still holds at 90°, so headings are not blended
        // towards the next row.
        Assert.Equal(90f, EulerAngles.Yaw(rig.Transform.Rotation), 1);
        Assert.Equal(1f, rig.Transform.Forward.X, 3);
        test.Frames(100, 0.1);
        // Long past the end, the last row stays in force with its recorded timestamp.
        Assert.Equal((180f, 12.0), (replay.TrueHeading, replay.Timestamp));
    }

    /// <summary>
    /// The rows have too few fields, a rotation of length 0.5, a word for a heading, or values that
    /// are not finite. Lines count from 1. The first line may be a header, but "10,north,…" is not
    /// taken for one.
    /// </summary>
    [Theory]
    [InlineData("10,0,0,0,0", 1)]
    [InlineData("10,0,0,0,0,0.5", 1)]
    [InlineData("10,north,0,0,0,1", 1)]
    [InlineData("NaN,0,0,0,0,1", 1)]
    [InlineData("0,0,0,0,0,1\n10,NaN,0,0,0,1", 2)]
    [InlineData("0,0,0,0,0,1\n10,-Infinity,0,0,0,1", 2)]
    [InlineData("0,0,0,0,0,1\nInfinity,0,0,0,0,1", 2)]
    [InlineData("0,0,0,0,0,1\n10,0,NaN,0,0,1", 2)]
    [InlineData("0,0,0,0,0,1\n10,0,0,0,Infinity,1", 2)]
    public void ABrokenRowIsReportedWithItsLine(string row, int line)
    {
        var path = write(row);
        var error = Assert.Throws<TrackFormatException>(() => SensorReplay.Read(path, () => 0));
        Assert.Equal((path, line), (error.Path, error.Line));
    }

    [Fact]
    public void RowsThatGoBackInTimeAreRefused()
    {
        var error = Assert.Throws<TrackFormatException>(() => SensorReplay.Read(write("5,0,0,0,0,1", "4,0,0,0,0,1"), () => 0));
        Assert.Equal(2, error.Line);
        Assert.Equal(Quaternion.Identity, SensorReplay.Read(write("5,0,0,0,0,1"), () => 0).Attitude);
    }
}
