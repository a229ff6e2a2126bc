using Lumera.Data;

/// <summary>A feature under the pointer: its record, what it is drawn as, its distance from the eye and the object it is built as.</summary>
public readonly record struct FeatureHit(Geometry Feature, FeatureKind Kind, float Distance, FeatureHandle Handle);
