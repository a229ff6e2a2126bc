using System.Numerics;

namespace Lumera.Engine;

/// <summary>
/// A live mesh renderer as the drawing walk reads it: its material, tint, world matrix and layer kept beside it, packed
/// again when one of them changes, so that the walk visits neither the renderer nor its object for them.
/// </summary>
public readonly record struct DrawnMesh(MeshRenderer Renderer, Material Material, Color Tint, Matrix4x4 World, int Layer)
{
    /// <summary>The colour the mesh is drawn with: material colour times tint, as <see cref="MeshRenderer.FinalColor"/>.</summary>
    public Color FinalColor => Material.Color.Multiply(Tint);
}
