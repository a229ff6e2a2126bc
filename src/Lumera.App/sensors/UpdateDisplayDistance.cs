/// <summary>Sets the distance in metres beyond which the user's datasets are not drawn.</summary>
public sealed class UpdateDisplayDistance : CalibrationSlider
{
    public override void UpdateCamera() => DisplayDistance.Of(Game).Meters = value;
}
