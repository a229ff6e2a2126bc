using Lumera.Engine;

/// <summary>A calibration slider: its slider is on its own object, and its value is applied when the scene starts (<see cref="ApplyCalibration"/>), when it starts and whenever the slider moves.</summary>
/// <remarks>The scene keeps the slider values the user set (<see cref="StoredCalibration"/>).</remarks>
public abstract class CalibrationSlider : Component
{
    public Slider? slider;

    protected float value => slider?.Value ?? 0;

    protected Camera? mainCamera => Camera.Main(Game);

    /// <summary>Applies the slider's value.</summary>
    public abstract void UpdateCamera();

    /// <summary>Finds the slider if need be and applies its value.</summary>
    public void Apply()
    {
        slider ??= SceneObject.GetComponent<Slider>();
        UpdateCamera();
    }

    protected override void OnFirstFrame() => Apply();
}
