using Lumera.Data;

/// <summary>A feature under the pointer: its record, what it is drawn as ("Point", "Line" or "Shape") and its distance from the eye.</summary>
public readonly record struct FeatureHit(Geometry Feature, string Kind, float Distance);
