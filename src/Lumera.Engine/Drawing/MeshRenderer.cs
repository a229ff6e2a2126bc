using System.Numerics;

namespace Lumera.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with a material, tinted by its own colour, while enabled.</summary>
public sealed class MeshRenderer : Component
{
    private MeshHolder? holder;
    private Material? material;

    // The world bounds as last worked out, and the placement and mesh they were worked out for.
    private (Vector3 Center, float Radius) worldBounds;
    private bool hasWorldBounds;
    private int boundsPlacement;
    private Mesh? boundsMesh;
    private int boundsMeshVersion;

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

    /// <summary>A sphere around the mesh as the object places it in the world, or null without a mesh; worked out again only when either changed.</summary>
    /// <remarks>The drawing walk asks it of every renderer in every frame to leave out what the view cannot see, and most stand still.</remarks>
    public (Vector3 Center, float Radius)? WorldBounds
    {
        get
        {
            if (Mesh is not { } mesh)
            {
                return null;
            }
            var transform = Transform;
            if (!hasWorldBounds || boundsPlacement != transform.Version || !ReferenceEquals(boundsMesh, mesh) || boundsMeshVersion != mesh.Version)
            {
                var toWorld = transform.LocalToWorld;
                var (min, max) = mesh.Bounds;
                // The longest of the transformed axes bounds how far scale and rotation stretch the box.
                var stretch = MathF.Sqrt(MathF.Max(
                    new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
                    MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
                worldBounds = (Vector3.Transform((min + max) / 2, toWorld), (max - min).Length() / 2 * stretch);
                hasWorldBounds = true;
                boundsPlacement = transform.Version;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    /// <summary>The colour the mesh is drawn with: material colour times renderer colour.</summary>
    public Color FinalColor => Material.Color.Multiply(Color);

    protected override void OnEnabled() => DrawList.Of(Game).Add(this);

    protected override void OnDisabled() => DrawList.Of(Game).Remove(this);
}
