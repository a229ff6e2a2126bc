using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Draws the feature the identify panel shows brighter than its colour, and shows its label whatever covers it, until the panel closes.</summary>
/// <remarks>
/// Works after the frame's colouring; when that gave the feature a colour of its own since, that colour is the one brightened.
/// The colour it found goes back when the feature is let go.
/// </remarks>
public sealed class FeatureHighlight : Component
{
    /// <summary>How far towards white the feature's colour goes.</summary>
    public const float Brightening = 0.6f;

    public static readonly Color LabelPlateColor = new(0.85f, 0.55f, 0.05f, 0.9f);

    public FeatureIdentify? identify;

    private readonly FeatureTracker tracker = new();
    private FeatureHandle? lit;
    private (Color Start, Color End)? found;
    private (Color Start, Color End) shown;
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
        if (colorsOf(feature) is not { } now || (found is not null && now == shown))
        {
            return;
        }
        found = now;
        shown = (Brighten(now.Start), Brighten(now.End));
        paint(feature, shown);
    }

    private void release()
    {
        // A colour the colouring set since is the feature's own: it stays.
        if (lit is { IsDestroyed: false } && found is { } own && colorsOf(lit.SceneObject) == shown)
        {
            paint(lit.SceneObject, own);
        }
        holdLabel(false);
        lit = null;
        found = null;
    }

    /// <summary>A mesh's colour at both ends, or a polyline's start and end colours; null for a feature drawn by neither.</summary>
    private static (Color Start, Color End)? colorsOf(SceneObject feature) =>
        feature.GetComponent<MeshRenderer>() is { } mesh ? (mesh.Color, mesh.Color)
        : feature.GetComponent<PolylineRenderer>() is { } line ? (line.StartColor, line.EndColor)
        : null;

    private static void paint(SceneObject feature, (Color Start, Color End) colors)
    {
        if (feature.GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Color = colors.Start;
        }
        else if (feature.GetComponent<PolylineRenderer>() is { } line)
        {
            line.StartColor = colors.Start;
            line.EndColor = colors.End;
        }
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
