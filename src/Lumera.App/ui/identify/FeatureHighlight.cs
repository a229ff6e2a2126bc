using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Draws the feature the identify panel shows brighter than its colour, and shows its label whatever covers it, until the panel closes.</summary>
/// <remarks>Works after the frame's colouring, which sets every feature's colour anew each frame, and gives back the colour it found when the feature is let go.</remarks>
public sealed class FeatureHighlight : Component
{
    /// <summary>How far towards white the feature's colour goes.</summary>
    public const float Brightening = 0.6f;

    public static readonly Color LabelPlateColor = new(0.85f, 0.55f, 0.05f, 0.9f);

    public FeatureIdentify? identify;

    private readonly FeatureTracker tracker = new();
    private FeatureHandle? lit;
    private Color[] found = [];
    private Color foundPlate;

    /// <summary>The feature drawn highlighted now, or null.</summary>
    public FeatureHandle? Highlighted => lit;

    /// <summary>A colour brightened towards white, fully opaque.</summary>
    public static Color Brighten(Color color) => Color.Lerp(color, Color.White, Brightening) with { A = 1 };

    protected override void OnAfterFrame()
    {
        var shown = identify?.Shown;
        if (!ReferenceEquals(shown?.Feature, tracker.Feature))
        {
            tracker.Follow(shown?.Handle);
        }
        var wanted = shown is null ? null : tracker.Current(identify?.datasetManager?.datasetContainer, Game.Time.UnscaledTime);
        if (wanted != lit)
        {
            release();
            lit = wanted;
            holdLabel(true);
        }
        if (lit is not null)
        {
            brighten(lit.SceneObject);
        }
    }

    protected override void OnDestroyed() => release();

    private void brighten(SceneObject feature)
    {
        if (feature.GetComponent<MeshRenderer>() is { } mesh)
        {
            found = [mesh.Color];
            mesh.Color = Brighten(mesh.Color);
        }
        else if (feature.GetComponent<PolylineRenderer>() is { } line)
        {
            found = [line.StartColor, line.EndColor];
            line.StartColor = Brighten(line.StartColor);
            line.EndColor = Brighten(line.EndColor);
        }
    }

    private void release()
    {
        if (lit is { IsDestroyed: false } && found.Length > 0)
        {
            if (lit.SceneObject.GetComponent<MeshRenderer>() is { } mesh)
            {
                mesh.Color = found[0];
            }
            else if (lit.SceneObject.GetComponent<PolylineRenderer>() is { } line && found.Length == 2)
            {
                line.StartColor = found[0];
                line.EndColor = found[1];
            }
        }
        holdLabel(false);
        lit = null;
        found = [];
    }

    private void holdLabel(bool held)
    {
        if (lit?.Label is not { IsDestroyed: false } label || label.GetComponent<WorldText>() is not { } text)
        {
            return;
        }
        if (held)
        {
            foundPlate = text.BackgroundColor;
        }
        text.AlwaysShown = held;
        text.BackgroundColor = held ? LabelPlateColor : foundPlate;
    }
}
