namespace Lumera.Engine;

/// <summary>A live world text as the drawing walk reads it: its transform and string kept beside it, so the walk need not visit the component for them.</summary>
public readonly record struct DrawnText(WorldText Component, Transform Transform, string Text);
