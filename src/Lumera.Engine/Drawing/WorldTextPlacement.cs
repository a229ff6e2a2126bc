using System.Numerics;

namespace Lumera.Engine;

/// <summary>One world text placed on a view: its plate's top-left corner and size in pixels, and the font size of its letters.</summary>
public readonly record struct WorldTextPlacement(WorldText Text, Vector2 TopLeft, Vector2 Size, float FontSize);
