using System.Numerics;

namespace Lumera.Engine;

/// <summary>
/// A window in a surface through which what lies under it shows: inside a box of the ground plane (world x and z) the
/// material is drawn at a lower opacity, which goes back to its own over a margin around the box. It is kept in the
/// material's parameters; while open the material is transparent but still hides what lies behind it outside the window.
/// </summary>
/// <remarks>For surfaces that are opaque otherwise, as the ground: closing makes the material opaque.</remarks>
public static class SeeThrough
{
    public const string Opacity = "SeeThroughOpacity";
    public const string MinX = "SeeThroughMinX";
    public const string MinZ = "SeeThroughMinZ";
    public const string MaxX = "SeeThroughMaxX";
    public const string MaxZ = "SeeThroughMaxZ";
    public const string Margin = "SeeThroughMargin";

    /// <summary>True while <paramref name="material"/> has an open window.</summary>
    public static bool IsOpen(Material material) => material.RenderMode == RenderMode.Transparent && material.HasParameter(Opacity) && material.GetParameter(Opacity) < 1;

    /// <summary>Opens a window over the box from <paramref name="min"/> to <paramref name="max"/> (world x, z), drawn at <paramref name="opacity"/> and back to opaque <paramref name="margin"/> beyond it.</summary>
    public static void Open(Material material, Vector2 min, Vector2 max, float margin, float opacity)
    {
        material.SetParameter(MinX, min.X);
        material.SetParameter(MinZ, min.Y);
        material.SetParameter(MaxX, max.X);
        material.SetParameter(MaxZ, max.Y);
        material.SetParameter(Margin, margin);
        material.SetParameter(Opacity, Math.Clamp(opacity, 0, 1));
        material.RenderMode = RenderMode.Transparent;
    }

    public static void Close(Material material)
    {
        material.SetParameter(Opacity, 1);
        material.RenderMode = RenderMode.Opaque;
    }
}
