/// <summary>Sets the target's local position y to the slider's value.</summary>
public sealed class UpdateYOffset : TargetCalibrationSlider
{
    public override void UpdateCamera()
    {
        if (target is not null)
        {
            target.Transform.LocalPosition = target.Transform.LocalPosition with { Y = value };
        }
    }
}
