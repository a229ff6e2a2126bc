using System.Numerics;
using Lumera.Engine;

/// <summary>The running game's <see cref="GlobalScale"/>: from Web Mercator metres to scene units, kept in the stored settings.</summary>
public static class GlobalTransform
{
    /// <summary>Feet per metre: by default one scene unit is one foot.</summary>
    public const float defaultScale = 3.28084f;

    /// <summary>The current game's scale per axis; the default without a game.</summary>
    public static Vector3 GlobalScale => Game.Current is { } game ? global::GlobalScale.Of(game).Scale : new Vector3(defaultScale);

    /// <summary>The point as a position scaled by the global scale: (x·sx, y·sy, z·sz).</summary>
    public static Vector3 TransformPoint(Vector3 point) =>
        Game.Current is { } game ? global::GlobalScale.Of(game).TransformPoint(point) : point * defaultScale;

    /// <summary>Stores a new scale; the next use reads it back. Objects already placed keep their positions.</summary>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static void SetScale(Vector3 newScale) =>
        global::GlobalScale.Of(Game.Current ?? throw new InvalidOperationException("There is no running game to store the global scale in.")).SetScale(newScale);

    public static void ResetScale() => SetScale(new Vector3(defaultScale));
}
