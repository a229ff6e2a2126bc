using System.Numerics;

namespace Lumera.Engine;

/// <summary>The size of the window's drawing area in pixels; the backend updates it at the start of every frame.</summary>
public sealed class Screen
{
    public Screen(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Vector2 Size => new(Width, Height);

    public float AspectRatio => Height == 0 ? 1f : (float)Width / Height;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }
}
