using System.Numerics;
using Lumera.Engine;

/// <summary>The global scale from Web Mercator metres to scene units, kept in the stored settings.</summary>
public static class GlobalTransform
{
    /// <summary>Feet per metre: by default one scene unit is one foot.</summary>
    public const float defaultScale = 3.28084f;

    private const string scaleXKey = "GlobalScaleX";
    private const string scaleYKey = "GlobalScaleY";
    private const string scaleZKey = "GlobalScaleZ";

    /// <summary>The current game's scale per axis, read from its stored settings once and after each change.</summary>
    public static Vector3 GlobalScale
    {
        get
        {
            if (AppState.CurrentOrNull is not { } state)
            {
                return new Vector3(defaultScale);
            }
            if (state.globalScale is not { } scale)
            {
                var settings = Game.Current!.Settings;
                scale = new Vector3(
                    settings.GetFloat(scaleXKey, defaultScale),
                    settings.GetFloat(scaleYKey, defaultScale),
                    settings.GetFloat(scaleZKey, defaultScale));
                state.globalScale = scale;
            }
            return scale;
        }
    }

    private static Matrix4x4 globalScaleMatrix
    {
        get
        {
            var scale = GlobalScale;
            if (AppState.CurrentOrNull is not { } state)
            {
                return Matrix4x4.CreateScale(scale);
            }
            if (state.globalScaleMatrix is not { } matrix)
            {
                matrix = Matrix4x4.CreateScale(scale);
                state.globalScaleMatrix = matrix;
            }
            return matrix;
        }
    }

    /// <summary>The point as a position scaled by the global scale: (x·sx, y·sy, z·sz).</summary>
    public static Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, globalScaleMatrix);

    /// <summary>Stores a new scale; the next use reads it back. Objects already placed keep their positions.</summary>
    public static void SetScale(Vector3 newScale)
    {
        var settings = Game.Current?.Settings
            ?? throw new InvalidOperationException("There is no running game to store the global scale in.");
        settings.SetFloat(scaleXKey, newScale.X);
        settings.SetFloat(scaleYKey, newScale.Y);
        settings.SetFloat(scaleZKey, newScale.Z);
        var state = AppState.Current;
        state.globalScale = null;
        state.globalScaleMatrix = null;
    }

    public static void ResetScale() => SetScale(new Vector3(defaultScale));
}
