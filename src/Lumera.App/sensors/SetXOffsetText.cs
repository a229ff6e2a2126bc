/// <summary>Shows the target's local position x.</summary>
public sealed class SetXOffsetText : TargetCalibrationValueText
{
    protected override float? shownValue => target?.Transform.LocalPosition.X;
}
