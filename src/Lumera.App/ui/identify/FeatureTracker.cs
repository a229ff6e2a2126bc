using Lumera.Engine;

/// <summary>Follows one feature's built object through rebuilds: a dataset built anew, as when the origin moves, builds the same record as a new object.</summary>
/// <remarks>While the object is gone the datasets are searched again at most every <see cref="RetrySeconds"/>: a rebuild takes a few frames.</remarks>
public sealed class FeatureTracker
{
    public const double RetrySeconds = 0.5;

    private FeatureHandle? handle;
    private double lookedAt = double.NegativeInfinity;

    /// <summary>The record followed, or null.</summary>
    public Lumera.Data.Geometry? Feature { get; private set; }

    public void Follow(FeatureHandle? built)
    {
        handle = built;
        Feature = built?.Feature;
        lookedAt = double.NegativeInfinity;
    }

    /// <summary>The object the feature is built as now, looked for under <paramref name="datasets"/> when the last one is gone; null while there is none.</summary>
    public FeatureHandle? Current(Transform? datasets, double now)
    {
        if (handle is { IsDestroyed: false })
        {
            return handle;
        }
        if (Feature is null || datasets is null || now - lookedAt < RetrySeconds)
        {
            return null;
        }
        lookedAt = now;
        handle = find(datasets, Feature);
        return handle;
    }

    // The datasets' containers, then their features: two levels, walked without iterators.
    private static FeatureHandle? find(Transform datasets, Lumera.Data.Geometry feature)
    {
        var containers = datasets.Children;
        for (var c = 0; c < containers.Count; c++)
        {
            var features = containers[c].Children;
            for (var i = 0; i < features.Count; i++)
            {
                if (features[i].SceneObject.GetComponent<FeatureHandle>() is { IsDestroyed: false } found && ReferenceEquals(found.Feature, feature))
                {
                    return found;
                }
            }
        }
        return null;
    }
}
