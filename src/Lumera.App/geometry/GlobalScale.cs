using System.Numerics;
using Lumera.Engine;

/// <summary>One game's scale from Web Mercator metres to scene units per axis, kept in its stored settings.</summary>
public sealed class GlobalScale
{
    private const string scaleXKey = "GlobalScaleX";
    private const string scaleYKey = "GlobalScaleY";
    private const string scaleZKey = "GlobalScaleZ";

    private readonly StoredSettings settings;
    private Vector3? scale;
    private Matrix4x4? matrix;

    public GlobalScale(StoredSettings settings)
    {
        this.settings = settings;
    }

    /// <summary>The scale per axis, read from the stored settings once and after each change.</summary>
    public Vector3 Scale => scale ??= new Vector3(
        settings.GetFloat(scaleXKey, GlobalTransform.defaultScale),
        settings.GetFloat(scaleYKey, GlobalTransform.defaultScale),
        settings.GetFloat(scaleZKey, GlobalTransform.defaultScale));

    public static GlobalScale Of(Game game) => game.Services.Get(() => new GlobalScale(game.Settings));

    /// <summary>The point as a position scaled by the scale: (x·sx, y·sy, z·sz).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, matrix ??= Matrix4x4.CreateScale(Scale));

    /// <summary>Stores a new scale; the next use reads it back. Objects already placed keep their positions.</summary>
    public void SetScale(Vector3 newScale)
    {
        settings.SetFloat(scaleXKey, newScale.X);
        settings.SetFloat(scaleYKey, newScale.Y);
        settings.SetFloat(scaleZKey, newScale.Z);
        scale = null;
        matrix = null;
    }
}
