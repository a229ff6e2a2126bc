/// <summary>Sets the target's local position z to the slider's value.</summary>
public sealed class UpdateZOffset : TargetCalibrationSlider
{
    public override void UpdateCamera()
    {
        if (target is not null)
        {
            target.Transform.LocalPosition = target.Transform.LocalPosition with { Z = value };
        }
    }
}
