/// <summary>Shows the vertical shift term of the main camera's projection.</summary>
public sealed class SetHorizontalObliquenessText : CalibrationValueText
{
    protected override float? shownValue => mainCamera?.GetProjectionElement(1, 2);
}
