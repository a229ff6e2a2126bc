/// <summary>Shows the main camera's vertical field of view in degrees.</summary>
public sealed class SetFieldOfViewText : CalibrationValueText
{
    protected override float? shownValue => mainCamera?.FieldOfView;
}
