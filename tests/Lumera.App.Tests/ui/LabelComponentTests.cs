/*
 * Checks the components that turn or scale an object after the camera: Billboard, BillboardText,
 * ScaleWithCameraDistance and their shared pattern, CameraFollower. Each test places an object,
 * runs a frame so that it is followed once, then changes the camera or the object and runs
 * another. CountingFollower counts the calls of Follow to show on which frames that work is done.
 * All tests share the main camera made in the constructor, which starts at the origin.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class LabelComponentTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly SceneObject camera;

    public LabelComponentTests()
    {
        camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>(c => c.IsMain = true);
    }

    public void Dispose() => test.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABillboardTurnsItsFaceOrItsBackToTheCameraUprightEveryFrame(bool backwards)
    {
        var o = new SceneObject("Marker");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.AddComponent<Billboard>(b => b.backwards = backwards);

        test.Frames(1);
        assertFacing(o, camera.Transform.Position, backwards);

        // The camera now stands 30 units to the side and 4 above the marker. Facing it tilts the
        // marker by about 7.6 degrees, which leaves its up axis at 0.99 against the vertical, so
        // the limit of 0.9 still rejects a marker that rolls over.
        camera.Transform.Position = new Vector3(30, 4, 10);
        test.Frames(1);
        assertFacing(o, camera.Transform.Position, backwards);
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Fact]
    public void BillboardTextTakesTheCamerasRotation()
    {
        var o = new SceneObject("Text");
        o.Transform.Position = new Vector3(5, 0, 10);
        o.AddComponent<BillboardText>();
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);

        test.Frames(1);

        // The text copies the rotation exactly. It is not turned towards the camera's position,
        // although it stands 5 units to the side.
        Assert.Equal(camera.Transform.Rotation, o.Transform.Rotation);
    }

    /// <summary>
    /// The object's own scale of 2 holds at a distance of 100 and grows in proportion: 2 * 50 / 100
    /// = 1 and 2 * 200 / 100 = 4. At distance 0 it shrinks to nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(50, 1)]
    [InlineData(200, 4)]
    [InlineData(0, 0)]
    public void ScaleGrowsWithTheDistanceFromTheCamera(float distance, float expected)
    {
        var o = new SceneObject("Scaled");
        o.Transform.LocalScale = new Vector3(2);
        o.Transform.Position = new Vector3(0, 0, distance);
        o.AddComponent<ScaleWithCameraDistance>();

        // The second frame shows that the scale is always taken from the starting one. At distance
        // 200, multiplying the result again would give 8 instead of 4.
        test.Frames(2);

        Assert.Equal(expected, o.Transform.LocalScale.X, 3);
        Assert.Equal(expected, o.Transform.LocalScale.Z, 3);
    }

    /// <summary>
    /// Each entry holds a name for the failure message, a change made to the camera and the
    /// follower, and how many follows the next frame must bring.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, int> Occasions => new()
    {
        { "at rest", (_, _) => { }, 0 },
        { "the camera moved", (camera, _) => camera.Transform.Position += Vector3.UnitX, 1 },
        { "the camera turned", (camera, _) => camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), 1 },
        { "its object moved", (_, follower) => follower.Transform.Position += Vector3.UnitX, 1 },
        { "its parent moved", (_, follower) => follower.Transform.Parent!.LocalPosition += Vector3.UnitX, 1 },
        {
            "switched off and on", (_, follower) =>
            {
                // Both switches happen between two frames, so nothing has moved by the next one.
                // Being switched on again is reason enough to follow once.
                follower.SetActive(false);
                follower.SetActive(true);
            },
            1
        },
        {
            "the camera moved while it is off", (camera, follower) =>
            {
                // The follower stays off through the counted frame, so the camera's move must not
                // reach it.
                follower.SetActive(false);
                camera.Transform.Position += Vector3.UnitX;
            },
            0
        },
    };

    [Theory]
    [MemberData(nameof(Occasions))]
    public void AFollowerFollowsOnItsFirstFrameThenOnlyWhenTheCameraOrItsObjectMoved(string occasion, Action<SceneObject, SceneObject> happen, int follows)
    {
        // The parent is there so that one occasion can move it and leave the follower's local
        // position unchanged.
        var follower = new SceneObject("Follower", new SceneObject("Parent").Transform);
        var counting = follower.AddComponent<CountingFollower>();
        test.Frames(1);
        Assert.Equal(1, counting.Follows);
        test.Frames(2);
        // Clearing the count after the settling frames leaves only what the occasion itself
        // causes.
        counting.Follows = 0;

        happen(camera, follower);
        test.Frames(1);

        Assert.True(follows == counting.Follows, $"{occasion}: {counting.Follows} follows, not {follows}");
    }

    [Fact]
    public void ALabelsSizeAndTurnFollowTheCameraAndItsContainerAfterTheFirstFrame()
    {
        var container = new SceneObject("Labels of a dataset");
        var label = new SceneObject("Label", container.Transform);
        label.Transform.Position = new Vector3(0, 0, 100);
        label.AddComponent<BillboardText>();
        label.AddComponent<ScaleWithCameraDistance>();
        test.Frames(1);
        Assert.Equal(1, label.Transform.LocalScale.X, 3);

        // The distance goes from 100 to 200, so the starting scale of 1 becomes 2.
        camera.Transform.Position = new Vector3(0, 0, -100);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        test.Frames(1);
        Assert.Equal(2, label.Transform.LocalScale.X, 3);
        Assert.Equal(camera.Transform.Rotation, label.Transform.Rotation);

        // Only the container moves. The label's local z of 100 now puts it at 300, which is 400
        // from the camera at -100, so its scale becomes 4.
        container.Transform.Position = new Vector3(0, 0, 200);
        test.Frames(1);
        Assert.Equal(4, label.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ALabelStartedWithoutACameraFollowsTheFirstOneThereIs()
    {
        // With no active camera the label keeps its scale of 1 over two frames, although its
        // distance of 300 would call for 3. A missing camera must not use up the first follow.
        camera.SetActive(false);
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0, 0, 300);
        label.AddComponent<ScaleWithCameraDistance>();
        test.Frames(2);
        Assert.Equal(1, label.Transform.LocalScale.X, 3);

        camera.SetActive(true);
        test.Frames(1);

        Assert.Equal(3, label.Transform.LocalScale.X, 3);
    }

    private sealed class CountingFollower : CameraFollower
    {
        public int Follows { get; set; }

        protected internal override void Follow(Camera camera) => Follows++;
    }

    /// <summary>
    /// The dot product of the forward axis and the direction to the eye is 1 when the front faces
    /// it and -1 when the back does. The eye must not be at the object's own position, where that
    /// direction is undefined.
    /// </summary>
    private static void assertFacing(SceneObject o, Vector3 eye, bool backwards)
    {
        var towards = Vector3.Normalize(eye - o.Transform.Position);
        var facing = Vector3.Dot(o.Transform.Forward, towards);
        Assert.Equal(backwards ? -1 : 1, facing, 3);
    }
}
