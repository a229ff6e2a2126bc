/// <summary>Shows the target's local position y.</summary>
public sealed class SetYOffsetText : TargetCalibrationValueText
{
    protected override float? shownValue => target?.Transform.LocalPosition.Y;
}
