using Lumera.Engine;

/// <summary>Shows the value of a slider set with the scene.</summary>
public sealed class SetTextToSlider : CalibrationValueText
{
    public Slider? slider;

    protected override float? shownValue => slider?.Value;
}
