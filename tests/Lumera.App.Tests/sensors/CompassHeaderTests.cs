/*
 * Checks a compass strip that slides sideways with the heading and changes its picture when the
 * user has turned the camera far by hand. The constructor installs scripted sensors and builds the
 * strip and the camera rig. Each test then sets a heading, runs two frames and reads the strip's
 * position or picture.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class CompassHeaderTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly ScriptedSensors sensors = new();
    /// <summary>
    /// Both pictures have the same size, so the tests tell them apart by reference.
    /// </summary>
    private readonly Picture normal = new(3, 1);
    private readonly Picture adjusted = new(3, 1);
    private readonly DragCamera drag;
    private readonly CompassHeader header;

    public CompassHeaderTests()
    {
        Devices.Compass(test.Game).Current = sensors;
        var canvas = ControlFactory.CreateCanvas();
        var strip = ControlFactory.CreateRect(canvas.Transform, "Strip", new Vector2(600, 30));
        // Starting away from zero shows that the strip's travel is centred on where it was placed.
        strip.AnchoredPosition = new Vector2(40, 0);
        strip.SceneObject.AddComponent<RawImage>(i => i.Picture = normal);
        drag = new SceneObject("rig").AddComponent<DragCamera>();
        header = strip.SceneObject.AddComponent<CompassHeader>(h =>
        {
            h.dragCamera = drag;
            h.adjustedOffsetTexture = adjusted;
            // The heading as read, for exact places.
            h.smoothingFactor = 0;
        });
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The position is min + 200 * (360 - heading) / 360. For 90 degrees that is -60 + 150 = 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 140f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 40f)]
    [InlineData(270f, -10f)]
    public void TheStripSitsAtItsRightEndForNorthAndMovesLeftAsTheHeadingGrows(float heading, float x)
    {
        sensors.Read(heading);
        test.Frames(2);
        // Placed at 40 and 600 wide, it travels between 40 − 100 and 40 + 100.
        Assert.Equal((-60f, 140f), (header.minPosition, header.maxPosition));
        Assert.Equal(x, ControlRect.Of(header.SceneObject).AnchoredPosition.X, 2);
    }

    /// <summary>
    /// The switch to the adjusted picture lies between 20 and 30 degrees and depends on the size of
    /// the turn, not on its direction.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(-20f, false)]
    [InlineData(30f, true)]
    [InlineData(-30f, true)]
    public void ALargeManualTurnEitherWayShowsTheAdjustedPicture(float turn, bool adjustedShown)
    {
        drag.Transform.LocalRotation = EulerAngles.ToRotation(0, turn, 0);
        sensors.Read(10);
        test.Frames(2);
        Assert.Same(adjustedShown ? adjusted : normal, header.rawImage!.Picture);
        // The manual turn adds to the heading.
        var expected = header.minPosition + (header.maxPosition - header.minPosition) * (360 - EulerAngles.Wrap(10 + turn)) / 360;
        // With a turn of 20 the sum is 30, which gives -60 + 200 * 330 / 360, about 123.33.
        Assert.Equal(expected, ControlRect.Of(header.SceneObject).AnchoredPosition.X, 2);
    }
}
