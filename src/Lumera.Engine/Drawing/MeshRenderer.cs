namespace Lumera.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with a material, tinted by its own colour, while enabled.</summary>
public sealed class MeshRenderer : Component
{
    private MeshHolder? holder;
    private Material? material;

    /// <summary>Shared by every renderer it is given to; <see cref="Material.Clone"/> first to change one alone. Unset, the game's <see cref="Game.DefaultMaterial"/>.</summary>
    public Material Material
    {
        get => material ??= Game.DefaultMaterial;
        set => material = value;
    }

    /// <summary>This renderer's tint, multiplied with the material's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The mesh to draw, or null when the object holds none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (holder is null || holder.IsDestroyed)
            {
                holder = SceneObject.GetComponent<MeshHolder>();
            }
            return holder?.Mesh;
        }
    }

    /// <summary>The colour the mesh is drawn with: material colour times renderer colour.</summary>
    public Color FinalColor => Material.Color.Multiply(Color);

    protected override void OnEnabled() => DrawList.Of(Game).Add(this);

    protected override void OnDisabled() => DrawList.Of(Game).Remove(this);
}
