using System.Numerics;

/// <summary>Scales the target evenly by the slider's value.</summary>
public sealed class UpdateScale : TargetCalibrationSlider
{
    public override void UpdateCamera()
    {
        if (target is not null)
        {
            target.Transform.LocalScale = new Vector3(value);
        }
    }
}
