namespace Lumera.Engine;

/// <summary>A line of text at its object's position in the world, drawn upright and facing the screen at a size that follows its distance within readable limits.</summary>
/// <remarks>Where texts would cover each other on screen the nearest one shows (see <see cref="WorldTextLayout"/>).</remarks>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>The plate behind the text, so it reads over any background; transparent draws none.</summary>
    public Color BackgroundColor { get; set; } = new(0.08f, 0.08f, 0.12f, 0.72f);

    /// <summary>The text's height in scene units at scale 1; the object's scale multiplies it.</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Pixel limits of the drawn size: never smaller than readable, never larger than a heading.</summary>
    public float MinPixelSize { get; set; } = 13f;

    public float MaxPixelSize { get; set; } = 24f;

    /// <summary>Placed before every other text and whatever stands there already, as for the one feature the user picked.</summary>
    public bool AlwaysShown { get; set; }

    /// <summary>The object the text names, if any: the text is drawn only while that object is, active with its renderer on.</summary>
    public SceneObject? Subject { get; set; }

    /// <summary>False while the <see cref="Subject"/> is removed, inactive, or has its mesh or polyline renderer off.</summary>
    public bool SubjectDrawn =>
        Subject is not { } subject
        || (!subject.IsDestroyed && subject.ActiveInHierarchy
            && subject.GetComponent<MeshRenderer>() is not { Enabled: false } && subject.GetComponent<PolylineRenderer>() is not { Enabled: false });

    /// <summary>The layout's last measure of <see cref="Text"/>: by which measurer, of which string, its width at the measuring size.</summary>
    internal (ITextMeasurer Measurer, string Text, float Width)? Measured { get; set; }

    protected override void OnEnabled() => DrawList.Of(Game).Add(this);

    protected override void OnDisabled() => DrawList.Of(Game).Remove(this);
}
