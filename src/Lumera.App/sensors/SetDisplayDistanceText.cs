/// <summary>Shows the display distance in metres.</summary>
public sealed class SetDisplayDistanceText : CalibrationValueText
{
    protected override float? shownValue => DisplayDistance.Of(Game).Meters;
}
