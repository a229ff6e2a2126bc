using System.Numerics;
using Lumera.Engine;

/// <summary>Points beyond a distance from the viewer gathered by direction (<see cref="Sectors"/> around) and by distance (rings each <see cref="RingGrowth"/> times as far out as the last).</summary>
/// <remarks>A ring's width grows with its distance, so a group spans about the same angle of view near and far.</remarks>
public sealed class FarPointGroups
{
    public const int Sectors = 16;

    public const float RingGrowth = 1.25f;

    private readonly Dictionary<(int Sector, int Ring), PointGroup> groups = [];

    public IEnumerable<PointGroup> Groups => groups.Values;

    /// <summary>The sector (clockwise from north) and the ring of a point at <paramref name="offsetMeters"/> (east, north) from the viewer, at least <paramref name="beyondMeters"/> away.</summary>
    public static (int Sector, int Ring) KeyOf(Vector2 offsetMeters, float beyondMeters)
    {
        var bearing = MathF.Atan2(offsetMeters.X, offsetMeters.Y);
        var sector = (int)MathF.Floor((bearing < 0 ? bearing + 2 * MathF.PI : bearing) / (2 * MathF.PI) * Sectors) % Sectors;
        var ring = (int)MathF.Floor(MathF.Log(MathF.Max(offsetMeters.Length() / beyondMeters, 1)) / MathF.Log(RingGrowth));
        return (sector, ring);
    }

    public void Clear() => groups.Clear();

    public void Add(SceneObject point, Vector3 position, Vector2 offsetMeters, float beyondMeters)
    {
        var key = KeyOf(offsetMeters, beyondMeters);
        if (!groups.TryGetValue(key, out var group))
        {
            group = new PointGroup();
            groups[key] = group;
        }
        group.Add(point, position);
    }
}
