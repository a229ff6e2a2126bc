using Lumera.Engine;

/// <summary>A label that shows the placement or scale of a target object.</summary>
public abstract class TargetCalibrationValueText : CalibrationValueText
{
    public SceneObject? target;
}
