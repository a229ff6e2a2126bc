using Lumera.Engine;

/// <summary>The feature a built object shows and what it is drawn as; set by the builder beside the object's drawing components.</summary>
public sealed class FeatureHandle : Component
{
    public Lumera.Data.Geometry? Feature { get; set; }

    public FeatureKind Kind { get; set; }

    /// <summary>The feature's label, when it has one.</summary>
    public SceneObject? Label { get; set; }
}
