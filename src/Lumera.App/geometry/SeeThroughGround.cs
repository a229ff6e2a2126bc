using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

/// <summary>
/// Opens the terrain over the user's features that lie below it: around them (their box on the ground, grown by
/// <see cref="MarginMeters"/>) the ground is drawn translucent, so that they show through it; opaque again when none is below.
/// </summary>
/// <remarks>Worked out again only when heights are placed, datasets come or go, or the origin moves.</remarks>
public sealed class SeeThroughGround : Component
{
    /// <summary>The ground's opacity over the features below it.</summary>
    public const float Opacity = 0.5f;

    /// <summary>How far around the features below the ground it turns back to opaque.</summary>
    public const float MarginMeters = 20f;

    public DatasetManager? datasetManager;

    /// <summary>The terrain's material, shared by every terrain tile.</summary>
    public Material? terrain;

    private (int Heights, int Datasets, Vector3 Origin)? seen;

    protected override void OnFrame()
    {
        if (datasetManager is null || terrain is null)
        {
            return;
        }
        var now = (datasetManager.HeightsVersion, datasetManager.activeDatasets.Count, datasetManager.Origin);
        if (seen == now)
        {
            return;
        }
        seen = now;
        if (belowGround() is { } box)
        {
            var margin = MarginMeters * GlobalScale.Of(Game).Scale.X;
            SeeThrough.Open(terrain, box.Min, box.Max, margin, Opacity);
        }
        else if (SeeThrough.IsOpen(terrain))
        {
            SeeThrough.Close(terrain);
        }
    }

    protected override void OnDestroyed()
    {
        if (terrain is not null && SeeThrough.IsOpen(terrain))
        {
            SeeThrough.Close(terrain);
        }
    }

    /// <summary>The box, in world x and z, of the active datasets' coordinates placed below the ground; null when none is.</summary>
    private (Vector2 Min, Vector2 Max)? belowGround()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var origin = datasetManager!.Origin;
        foreach (var dataset in datasetManager.activeDatasets.Values)
        {
            foreach (var (feature, offset) in AttributeHeights.Of(dataset).Offsets)
            {
                if (offset >= 0)
                {
                    continue;
                }
                foreach (var c in AttributeHeights.CoordinatesOf(feature).Where(CoordinateVector.IsPlaceable))
                {
                    var at = GlobalTransform.TransformPoint(CoordinateVector.From(c) - origin);
                    min = Vector2.Min(min, new Vector2(at.X, at.Z));
                    max = Vector2.Max(max, new Vector2(at.X, at.Z));
                }
            }
        }
        return min.X <= max.X ? (min, max) : null;
    }
}
