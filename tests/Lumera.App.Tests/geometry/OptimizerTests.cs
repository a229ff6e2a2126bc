/*
 * Checks which parts of an object are switched off while the camera is far away and switched on
 * again when it comes near. xUnit builds a new instance for each test case, so the field
 * initializer starts a TestGame, the constructor gives it a main camera, and Dispose ends the game
 * afterwards. The tests move the camera or the object, let time pass through Frames and only then
 * read the flags, because the distance checks happen while frames run.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Geometry;

public sealed class OptimizerTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly SceneObject camera;

    public OptimizerTests()
    {
        camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>(c => c.IsMain = true);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void FarFromTheCameraItSwitchesItsPartsOffAndNearAgainOnlyThoseItSwitchedOff()
    {
        var o = new SceneObject("Thing");
        var child = new SceneObject("Detail", o.Transform);
        var hiddenChild = new SceneObject("Hidden", o.Transform);
        hiddenChild.SetActive(false);
        var renderer = o.AddComponent<MeshRenderer>();
        var spinner = o.AddComponent<ScaleWithCameraDistance>();
        var alreadyOff = o.AddComponent<BillboardText>();
        // Off before the optimizer runs, like hiddenChild, so neither may enter its lists of
        // things it disabled, and both must still be off after the camera returns.
        alreadyOff.Enabled = false;
        var optimizer = o.AddComponent<Optimizer>(x =>
        {
            x.behavioursToDisable = [spinner, alreadyOff];
            x.renderersToDisable = [renderer];
            x.objectsToSetInactive = [child, hiddenChild];
        });
        test.Frames(1);
        Assert.True(renderer.Enabled && spinner.Enabled && child.ActiveSelf);

        camera.Transform.Position = new Vector3(0, 0, -30);
        // Three frames of 0.1 s make 0.3 s, longer than the quarter second between checks, so a
        // check falls within them.
        test.Frames(3, 0.1);
        Assert.False(renderer.Enabled);
        Assert.False(spinner.Enabled);
        Assert.False(child.ActiveSelf);
        Assert.Equal([spinner], optimizer.behavioursIveDisabled);
        Assert.Equal([child], optimizer.objectsIveSetInactive);

        camera.Transform.Position = new Vector3(0, 0, -10);
        test.Frames(3, 0.1);
        Assert.True(renderer.Enabled && spinner.Enabled && child.ActiveSelf);
        Assert.False(alreadyOff.Enabled);
        Assert.False(hiddenChild.ActiveSelf);
        Assert.Empty(optimizer.behavioursIveDisabled);
        Assert.Empty(optimizer.renderersIveDisabled);
        Assert.Empty(optimizer.objectsIveSetInactive);
    }

    [Fact]
    public void ItChecksFourTimesASecondOnItsFirstFrameAndSkipsPartsThatAreGone()
    {
        camera.Transform.Position = new Vector3(0, 0, -30);
        var o = new SceneObject("Thing");
        var part = new SceneObject("Part", o.Transform);
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<Optimizer>(x =>
        {
            x.renderersToDisable = [renderer];
            x.objectsToSetInactive = [part];
        });
        test.Frames(1, 0.01);
        Assert.False(renderer.Enabled);

        // The optimizer was given this part and has to get past it at the next check, and still
        // reach the renderer.
        part.Destroy();
        camera.Transform.Position = Vector3.Zero;
        // Too little time has passed since the first check, so the renderer stays off although the
        // camera is now at the object. The 30 frames below add 0.3 s and bring the next check.
        test.Frames(1, 0.01);
        Assert.False(renderer.Enabled);
        test.Frames(30, 0.01);
        Assert.True(renderer.Enabled);
    }

    [Theory]
    [InlineData(TemplatePaths.Shape, 0.9f, true)]
    [InlineData(TemplatePaths.Shape, 1.1f, false)]
    [InlineData(TemplatePaths.DemShape, 1.1f, true)]
    public void ShapesFartherThanTheirDrawDistanceAreNotDrawnButTerrainAlwaysIs(string template, float ofDrawDistance, bool drawn)
    {
        Prefabs.Register(test.Game);
        var o = test.Game.Resources.Load<Template>(template)!.Instantiate();
        // Seen from the origin, a factor of 0.9 lies inside the draw distance and 1.1 beyond it.
        o.Transform.Position = new Vector3(0, 0, Prefabs.ShapeDrawDistance * ofDrawDistance);
        test.Frames(1, 0.01);
        Assert.Equal(drawn, o.GetComponent<MeshRenderer>()!.Enabled);

        camera.Transform.Position = o.Transform.Position;
        test.Frames(30, 0.01);
        Assert.True(o.GetComponent<MeshRenderer>()!.Enabled);
    }
}
