/// <summary>Shows the target's local scale x.</summary>
public sealed class SetScaleText : TargetCalibrationValueText
{
    protected override float? shownValue => target?.Transform.LocalScale.X;
}
