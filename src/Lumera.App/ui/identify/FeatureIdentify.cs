using System.Numerics;
using System.Text;
using Lumera.Engine;

/// <summary>A click on a point, line or shape in the 3D view (not on a control) shows its name, kind, style and attribute values; a click elsewhere or Esc closes it.</summary>
public sealed class FeatureIdentify : Component
{
    /// <summary>How far the pointer may move between press and release for a click, in pixels; more is a drag of the view.</summary>
    public const float ClickSlop = 5f;

    /// <summary>How many pixels around a feature still count as on it.</summary>
    public const float PickPixels = 4f;

    public const int MaxAttributeLines = 16;

    public DatasetManager? datasetManager;
    public SceneObject? panel;
    public TextView? title;
    public TextView? details;

    private readonly WorldTextLayout labelLayout = new();
    private Vector2? pressedAt;
    private float? builtHeight;
    private FeatureHit? shown;

    /// <summary>The feature shown now, or null; the panel may be a tooltip, which whatever closes every tooltip hides.</summary>
    public FeatureHit? Shown => panel is { ActiveSelf: false } ? null : shown;

    /// <summary>Picks at a window pixel: shows what lies there, or closes the panel when nothing does.</summary>
    public FeatureHit? PickAt(Vector2 pixel)
    {
        // A label is drawn over the view, so a click on one names its feature whatever lies behind it.
        var hit = Camera.Main(Game) is { } camera && datasetManager?.datasetContainer is { } container
            ? labelAt(camera, container, pixel) ?? pickWith(camera, container, pixel)
            : null;
        show(hit);
        return hit;
    }

    public void Close() => show(null);

    /// <summary>Shows a feature found some other way than by the pointer.</summary>
    public void Show(FeatureHit hit) => show(hit);

    protected override void OnFirstFrame() => panel?.SetActive(false);

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.IsKeyPressed(Key.Escape) && !KeyboardFocus.IsOnTextField(Game))
        {
            Close();
        }
        if (input.PrimaryPressed)
        {
            pressedAt = ControlHits.First(Game, input.PointerPosition) is null ? input.PointerPosition : null;
        }
        if (input.PrimaryReleased && pressedAt is { } start)
        {
            pressedAt = null;
            if (Vector2.Distance(start, input.PointerPosition) <= ClickSlop)
            {
                PickAt(input.PointerPosition);
            }
        }
    }

    /// <summary>The feature under <paramref name="container"/> whose label is drawn at <paramref name="pixel"/>, laid out as the window lays the labels out.</summary>
    private FeatureHit? labelAt(Camera camera, Transform container, Vector2 pixel)
    {
        foreach (var placed in labelLayout.Compute(DrawList.Of(Game).WorldTexts, camera, Game.TextMeasurer))
        {
            var (topLeft, size) = (placed.TopLeft, placed.Size);
            if (pixel.X >= topLeft.X && pixel.Y >= topLeft.Y && pixel.X <= topLeft.X + size.X && pixel.Y <= topLeft.Y + size.Y
                && placed.Text.Subject is { IsDestroyed: false } feature
                && feature.Transform.IsChildOf(container))
            {
                return FeaturePicker.FeatureOf(feature, Vector3.Distance(camera.Transform.Position, feature.Transform.Position));
            }
        }
        return null;
    }

    private static FeatureHit? pickWith(Camera camera, Transform container, Vector2 pixel)
    {
        var (origin, direction) = camera.RayThroughPixel(pixel.X, pixel.Y);
        // The world size of one pixel per unit of distance.
        var slack = 2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1f, camera.ViewSize.Y) * PickPixels;
        return FeaturePicker.Pick(container, origin, direction, slack);
    }

    private void show(FeatureHit? hit)
    {
        shown = hit;
        panel?.SetActive(hit is not null);
        if (hit is not { } picked)
        {
            return;
        }
        var feature = picked.Feature;
        Game.Log.Info($"Identified {picked.Kind.ToString().ToLowerInvariant()} \"{feature.name}\" at {picked.Distance:0.#} units");
        if (title is not null)
        {
            title.Text = string.IsNullOrWhiteSpace(feature.name) ? "(no name)" : feature.name;
        }
        if (details is null)
        {
            return;
        }
        var text = new StringBuilder();
        text.Append(picked.Kind).Append(" · ").Append(feature.type ?? "default").Append('\n');
        var attributes = feature.Attributes ?? new Dictionary<string, string?>();
        if (attributes.Count == 0)
        {
            text.Append("No attributes.");
        }
        foreach (var (key, value) in attributes.OrderBy(a => a.Key, StringComparer.Ordinal).Take(MaxAttributeLines))
        {
            text.Append(key).Append(": ").Append(value).Append('\n');
        }
        if (attributes.Count > MaxAttributeLines)
        {
            text.Append($"… and {attributes.Count - MaxAttributeLines} more");
        }
        details.Text = text.ToString().TrimEnd('\n');
        fitPanel(details);
    }

    // The panel grows with its lines, between its title alone and the height it was built with.
    private void fitPanel(TextView shownDetails)
    {
        if (panel?.GetComponent<ControlRect>() is not { } rect)
        {
            return;
        }
        builtHeight ??= rect.Size.Y;
        var lines = shownDetails.Text.Split('\n').Length;
        var top = shownDetails.Rect.LocalRect.Top - rect.LocalRect.Top;
        rect.Size = rect.Size with { Y = Math.Min(builtHeight.Value, Math.Max(top, 46) + lines * shownDetails.LineHeight + 16) };
    }
}
