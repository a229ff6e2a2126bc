using System.Numerics;
using Lumera.Engine;

/// <summary>The settings screen's scale controls: a ground slider (east and north) and a height slider (up).</summary>
public sealed class SetGlobalTransform : Component
{
    internal Slider? groundScaleSlider;
    internal Slider? heightScaleSlider;

    /// <summary>Stores the sliders' scale and starts the main scene afresh, so everything is placed with it.</summary>
    public void UpdateGlobalTransform()
    {
        var ground = groundScaleSlider?.Value ?? GlobalTransform.GlobalScale.X;
        var height = heightScaleSlider?.Value ?? GlobalTransform.GlobalScale.Y;
        GlobalTransform.SetScale(new Vector3(ground, height, ground));
        reloadMainScene();
    }

    public void ResetGlobalTransformToDefaults()
    {
        GlobalTransform.ResetScale();
        reloadMainScene();
    }

    protected override void OnEnabled()
    {
        var scale = GlobalTransform.GlobalScale;
        groundScaleSlider?.SetValueWithoutNotify(scale.X);
        heightScaleSlider?.SetValueWithoutNotify(scale.Y);
    }

    private void reloadMainScene() => Game.Scenes.Load(SceneNames.Main);
}
