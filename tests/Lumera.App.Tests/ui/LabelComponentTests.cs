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

        Assert.Equal(camera.Transform.Rotation, o.Transform.Rotation);
    }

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

        test.Frames(2);

        Assert.Equal(expected, o.Transform.LocalScale.X, 3);
        Assert.Equal(expected, o.Transform.LocalScale.Z, 3);
    }

    private static void assertFacing(SceneObject o, Vector3 eye, bool backwards)
    {
        var towards = Vector3.Normalize(eye - o.Transform.Position);
        var facing = Vector3.Dot(o.Transform.Forward, towards);
        Assert.Equal(backwards ? -1 : 1, facing, 3);
    }
}
