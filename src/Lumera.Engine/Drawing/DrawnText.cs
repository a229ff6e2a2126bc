using System.Numerics;

namespace Lumera.Engine;

/// <summary>
/// A live world text as the drawing walk reads it: its string, world position and layer kept beside it, packed again when
/// one of them changes, so that the walk visits neither the component nor its object for them.
/// </summary>
public readonly record struct DrawnText(WorldText Component, string Text, Vector3 Position, int Layer);
