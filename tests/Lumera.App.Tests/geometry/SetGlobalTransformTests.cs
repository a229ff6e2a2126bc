/*
 * Checks that two sliders start from the stored world scale, and that saving or resetting it
 * writes the scale and reloads the "Main" scene. The constructor registers that scene with a
 * counter as its only content and hands the sliders to the settings component, so mainLoads tells
 * how often a load has happened.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Geometry;

public sealed class SetGlobalTransformTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly Slider ground;
    private readonly Slider height;
    private readonly SetGlobalTransform settings;
    private int mainLoads;

    public SetGlobalTransformTests()
    {
        test.Game.Scenes.Register("Main", _ => mainLoads++);
        ground = new SceneObject("ground").AddComponent<Slider>(s => s.MaxValue = 10);
        height = new SceneObject("height").AddComponent<Slider>(s => s.MaxValue = 10);
        settings = new SceneObject("settings").AddComponent<SetGlobalTransform>(c =>
        {
            c.groundScaleSlider = ground;
            c.heightScaleSlider = height;
        });
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void TheSlidersShowTheStoredScaleWhenTheScreenOpens()
    {
        Assert.Equal(3.28084f, ground.Value, 5);
        Assert.Equal(3.28084f, height.Value, 5);
    }

    [Fact]
    public void UpdatingStoresGroundForEastAndNorthAndHeightForUpThenReloadsTheMainScene()
    {
        ground.Value = 2;
        height.Value = 1;
        settings.UpdateGlobalTransform();
        // Ground 2 fills X and Z, height 1 fills Y.
        Assert.Equal(new Vector3(2, 1, 2), GlobalTransform.GlobalScale);
        Assert.Equal(2f, test.Game.Settings.GetFloat("GlobalScaleZ"));
        // The load is counted after a frame has run.
        test.Frames(1);
        Assert.Equal(1, mainLoads);

        // Puts all three axes back to 3.28084; the counter runs on and reaches 2.
        settings.ResetGlobalTransformToDefaults();
        test.Frames(1);
        Assert.Equal(new Vector3(3.28084f), GlobalTransform.GlobalScale);
        Assert.Equal(2, mainLoads);
    }
}
