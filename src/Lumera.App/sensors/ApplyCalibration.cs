using Lumera.Engine;

/// <summary>Applies the calibration sliders' values on the scene's first frame: their panel starts hidden, and its sliders start only when it is first opened.</summary>
public sealed class ApplyCalibration : Component
{
    public List<CalibrationSlider> sliders = [];

    protected override void OnFirstFrame() => sliders.ForEach(s => s.Apply());
}
