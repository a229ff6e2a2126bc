namespace Lumera.Engine;

/// <summary>A live mesh renderer as the drawing walk reads it: its transform, material and tint kept beside it, so the walk need not visit the renderer for them.</summary>
public readonly record struct DrawnMesh(MeshRenderer Renderer, Transform Transform, Material Material, Color Tint)
{
    /// <summary>The colour the mesh is drawn with: material colour times tint, as <see cref="MeshRenderer.FinalColor"/>.</summary>
    public Color FinalColor => Material.Color.Multiply(Tint);
}
