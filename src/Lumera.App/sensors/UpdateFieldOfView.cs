using System.Globalization;

/// <summary>Sets the main camera's field of view from a horizontal angle in degrees.</summary>
public sealed class UpdateFieldOfView : CalibrationSlider
{
    public override void UpdateCamera()
    {
        if (mainCamera is not { } camera)
        {
            return;
        }
        var horizontal = value * MathF.PI / 180f;
        var vertical = 2 * MathF.Atan(MathF.Tan(horizontal / 2) / camera.Aspect) * 180f / MathF.PI;
        if (!(vertical > 0 && vertical < 180))
        {
            return;
        }
        // A projection of its own would hide the new field of view: keep its oblique terms over a fresh one.
        var oblique = camera.HasProjectionOverride ? (camera.GetProjectionElement(0, 2), camera.GetProjectionElement(1, 2)) : ((float, float)?)null;
        camera.ResetProjection();
        camera.FieldOfView = vertical;
        if (oblique is var (x, y))
        {
            camera.SetProjectionElement(0, 2, x);
            camera.SetProjectionElement(1, 2, y);
        }
        camera.Game.Log.Info(string.Format(CultureInfo.InvariantCulture, "horiz {0} -> vert {1}", value, camera.FieldOfView));
    }
}
