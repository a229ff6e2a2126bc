/// <summary>Shows the target's local position z.</summary>
public sealed class SetZOffsetText : TargetCalibrationValueText
{
    protected override float? shownValue => target?.Transform.LocalPosition.Z;
}
