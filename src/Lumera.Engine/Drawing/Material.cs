namespace Lumera.Engine;

/// <summary>How a surface looks: a colour, an optional picture, named float parameters, opaque or transparent.</summary>
/// <remarks>Renderers that share a mesh and a material are drawn together, so share a material for many alike objects.</remarks>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied with the colour, stretched over the mesh's texture coordinates.</summary>
    public Picture? Picture { get; set; }

    public RenderMode RenderMode { get; set; } = RenderMode.Opaque;

    /// <summary>Shaded by the scene's light; an unlit material shows its colour as it is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Drawn and lit from both sides, for flat surfaces seen from above and below.</summary>
    public bool DoubleSided { get; set; }

    public IReadOnlyDictionary<string, float> Parameters => floats;

    public bool HasParameter(string name) => floats.ContainsKey(name);

    /// <summary>The parameter's value, or 0 when it was never set.</summary>
    public float GetParameter(string name) => floats.GetValueOrDefault(name);

    public void SetParameter(string name, float value) => floats[name] = value;

    /// <summary>A new material with the same settings, for one renderer to change alone.</summary>
    public Material Clone()
    {
        var copy = new Material(Name)
        {
            Color = Color,
            Picture = Picture,
            RenderMode = RenderMode,
            Lit = Lit,
            DoubleSided = DoubleSided,
        };
        foreach (var (key, value) in floats)
        {
            copy.floats[key] = value;
        }
        return copy;
    }
}
