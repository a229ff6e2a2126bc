using Lumera.Engine;

/// <summary>Fades the opacity multiplier of the data material with a fader.</summary>
public sealed class MatrixFadeController : Component
{
    public const string materialOpacityMultiplierPropertyName = "_OpacityMultiplier";

    public Material? matrixMaterial;

    public FaderHelper? fadeHelper;

    public float minFadeOpacityMultiplier;

    public float maxFadeOpacityMultiplier = 7.5f;

    private float fadeOpacityMultiplierValue =>
        minFadeOpacityMultiplier + (maxFadeOpacityMultiplier - minFadeOpacityMultiplier) * Math.Clamp(fadeHelper?.CurrentValue ?? 0, 0, 1);

    // After every update, so that it sees this frame's fader value.
    protected override void OnAfterFrame() => matrixMaterial?.SetParameter(materialOpacityMultiplierPropertyName, fadeOpacityMultiplierValue);
}
