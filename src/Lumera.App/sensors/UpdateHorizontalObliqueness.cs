/// <summary>Shifts the main camera's projection vertically by the slider's value; the horizontal term goes back to 0.</summary>
public sealed class UpdateHorizontalObliqueness : CalibrationSlider
{
    public override void UpdateCamera()
    {
        if (mainCamera is { } camera)
        {
            camera.SetProjectionElement(0, 2, 0);
            camera.SetProjectionElement(1, 2, value);
        }
    }
}
