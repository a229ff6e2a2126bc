using Lumera.Engine;

/// <summary>Shows, each frame, how far and in which direction the feature in the identify panel lies from the viewer, through rebuilds of its dataset.</summary>
public sealed class FeatureDistanceText : Component
{
    public FeatureIdentify? identify;

    public TextView? text;

    private readonly FeatureTracker tracker = new();

    protected override void OnFrame()
    {
        var shown = identify?.Shown;
        if (!ReferenceEquals(shown?.Feature, tracker.Feature))
        {
            tracker.Follow(shown?.Handle);
        }
        if (text is null || shown is null || tracker.Current(identify?.datasetManager?.datasetContainer, Game.Time.UnscaledTime) is not { } handle
            || Camera.Main(Game) is not { } camera)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var at = FeatureLocation.Nearest(handle, eye);
        text.Text = Bearing.Describe(Bearing.GroundMetres(eye, at, GlobalTransform.GlobalScale), Bearing.Degrees(eye, at));
    }
}
