using Lumera.Engine;

/// <summary>A calibration slider that places or scales a target object.</summary>
public abstract class TargetCalibrationSlider : CalibrationSlider
{
    public SceneObject? target;
}
