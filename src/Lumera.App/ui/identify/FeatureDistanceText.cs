using Lumera.Engine;

/// <summary>Shows, each frame, how far and in which direction the feature in the identify panel lies from the viewer.</summary>
public sealed class FeatureDistanceText : Component
{
    public FeatureIdentify? identify;

    public TextView? text;

    protected override void OnFrame()
    {
        if (text is null || identify?.Shown?.Handle is not { IsDestroyed: false } handle || Camera.Main(Game) is not { } camera)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var at = FeatureLocation.Nearest(handle, eye);
        text.Text = Bearing.Describe(Bearing.GroundMetres(eye, at, GlobalTransform.GlobalScale), Bearing.Degrees(eye, at));
    }
}
