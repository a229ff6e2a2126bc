/*
 * Checks how DragCamera turns a rig as a pointer or finger is dragged. The constructor places a
 * control at the left end of the row y = 400, along which the pointer moves. Each test feeds
 * states through frame, which passes one reading to the game and runs one frame; dragAcross
 * strings these into a full press, move and release. The expected angles follow from 1280 pixels
 * making 180°.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class DragCameraTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly InputReading input = new();
    private readonly DragCamera drag;

    public DragCameraTests()
    {
        var canvas = ControlFactory.CreateCanvas();
        var button = ControlFactory.CreateImage(canvas.Transform, "Button", Color.White, new Vector2(100, 100));
        button.Rect.Place(Vector2.Zero, new Vector2(0, 350), new Vector2(100, 100));
        drag = new SceneObject("rig").AddComponent<DragCamera>();
        test.Frames(1);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The same reading is reused, so old touches must be cleared first; a touch's id is its place
    /// in the argument list.
    /// </summary>
    private void frame(float x, bool down, params float[] touches)
    {
        input.PointerPosition = new Vector2(x, 400);
        input.PrimaryDown = down;
        input.Touches.Clear();
        input.Touches.AddRange(touches.Select((t, i) => (i, new Vector2(t, 400))));
        test.Game.Input.Update(input);
        test.Frames(1);
    }

    /// <summary>
    /// The released frame first brings the pointer to its start, so the jump from an earlier
    /// position is not dragged.
    /// </summary>
    private void dragAcross(float from, float to, params float[] touches)
    {
        frame(from, false, touches);
        frame(from, true, touches);
        frame((from + to) / 2, true, touches);
        frame(to, true, touches);
        frame(to, false, touches);
    }

    [Fact]
    public void ADragAcrossTheWholeWidthToTheRightTurnsTheViewHalfRoundToTheLeft()
    {
        dragAcross(0 + 200, 1280 + 200);
        Assert.Equal(180f, drag.CameraOffsetAngle, 2);
        Assert.Equal(-1f, drag.Transform.Forward.Z, 3);

        // The next drag goes on from there; a reset clears it.
        dragAcross(200, 200 + 320);
        // 320 of 1280 pixels is 45°, and dragging right lowers the angle: 180 − 45 = 135.
        Assert.Equal(135f, drag.CameraOffsetAngle, 2);
        drag.Reset();
        Assert.Equal(Quaternion.Identity, drag.Transform.LocalRotation);
    }

    [Fact]
    public void ADragThatStartsOnAControlOrMovesOverOneDoesNotTurn()
    {
        dragAcross(50, 600);
        Assert.Equal(0f, drag.CameraOffsetAngle);

        // Dragging from the open scene back over the control holds the turn where it was.
        frame(700, false);
        frame(700, true);
        frame(380, true);
        var turned = drag.CameraOffsetAngle;
        frame(60, true);
        Assert.Equal(turned, drag.CameraOffsetAngle);
        Assert.Equal(45f, turned, 2);
    }

    [Fact]
    public void TheFingerLeftOverFromAPinchDoesNotTurnUntilAllAreLifted()
    {
        frame(600, true, 600, 800);
        frame(600, true, 600, 900);
        Assert.True(drag.pinchLock);
        frame(600, true, 600);
        frame(900, true, 900);
        Assert.Equal(0f, drag.CameraOffsetAngle);

        frame(900, false);
        Assert.False(drag.pinchLock);
        dragAcross(600, 920, 600);
        // 320 pixels to the right give −45°, read as 315°.
        Assert.Equal(315f, drag.CameraOffsetAngle, 2);
    }
}
