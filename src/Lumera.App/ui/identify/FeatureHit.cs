using Lumera.Data;

/// <summary>A feature under the pointer: its record, what it is drawn as and its distance from the eye.</summary>
public readonly record struct FeatureHit(Geometry Feature, FeatureKind Kind, float Distance);
