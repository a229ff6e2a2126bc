/// <summary>Sets the target's local position x to the slider's value.</summary>
public sealed class UpdateXOffset : TargetCalibrationSlider
{
    public override void UpdateCamera()
    {
        if (target is not null)
        {
            target.Transform.LocalPosition = target.Transform.LocalPosition with { X = value };
        }
    }
}
