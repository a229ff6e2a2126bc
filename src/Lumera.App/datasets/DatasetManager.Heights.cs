using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

/// <summary>Heights from an attribute: chosen per dataset in the attributes drawer, kept in the stored settings, measured from the terrain.</summary>
public partial class DatasetManager
{
    /// <summary>The stored setting of a dataset's height attribute is this followed by the dataset's id.</summary>
    public const string HeightAttributeKey = "HeightAttribute.";

    // The datasets whose chosen heights wait for the terrain to measure from.
    private readonly HashSet<Dataset> waitingForGround = new(ReferenceEqualityComparer.Instance);

    /// <summary>Changes whenever a user dataset's heights are placed, so that what follows them sees a change without comparing.</summary>
    public int HeightsVersion { get; private set; }

    /// <summary>The attribute chosen for the heights of the dataset <paramref name="datasetId"/>, or null for the heights of its data.</summary>
    public string? HeightAttributeOf(string datasetId) =>
        Game.Settings.GetString(HeightAttributeKey + datasetId) is { Length: > 0 } attribute ? attribute : null;

    /// <summary>True when an active dataset takes its heights from <paramref name="attribute"/>.</summary>
    public bool IsHeightAttribute(string? attribute) => attribute is not null && activeDatasets.Keys.Any(id => HeightAttributeOf(id) == attribute);

    /// <summary>
    /// The drawer's "Use as height": the active datasets that carry <paramref name="attribute"/> take their heights from it; when
    /// one already does, those that do go back to the heights of their data instead. Each is built again with its new heights.
    /// </summary>
    public void ToggleHeightAttribute(string? attribute)
    {
        if (attribute is null)
        {
            return;
        }
        Game.Log.Info($"toggle height attribute = {attribute}");
        var clearing = IsHeightAttribute(attribute);
        foreach (var (id, dataset) in activeDatasets.ToArray())
        {
            if (clearing && HeightAttributeOf(id) == attribute)
            {
                Game.Settings.Delete(HeightAttributeKey + id);
            }
            else if (!clearing && Array.IndexOf(dataset.AttributeKeys, attribute) >= 0)
            {
                Game.Settings.SetString(HeightAttributeKey + id, attribute);
            }
            else
            {
                continue;
            }
            dataset.Destroy();
            placeUserDataset(dataset);
        }
    }

    /// <summary>Gives a dataset about to be built the heights chosen for it; one whose terrain is not there yet waits for it and is built again then.</summary>
    private void placeChosenHeights(Dataset dataset)
    {
        var attribute = dataset.id is { } id ? HeightAttributeOf(id) : null;
        var heights = AttributeHeights.Of(dataset);
        waitingForGround.Remove(dataset);
        Func<float, float, float> groundAt = static (_, _) => 0;
        if (attribute is not null)
        {
            if (groundHeights() is not { } measured)
            {
                // Placed already, it keeps what the last terrain gave it.
                if (heights.Attribute != attribute)
                {
                    waitingForGround.Add(dataset);
                    Game.Log.Info($"The heights of {dataset.name ?? dataset.id} from {attribute} wait for the terrain to measure from.");
                }
                return;
            }
            groundAt = measured;
        }
        else if (heights.Attribute is null)
        {
            return;
        }
        try
        {
            heights.Apply(attribute, groundAt);
            if (attribute is not null)
            {
                Game.Log.Info($"Heights of {dataset.name ?? dataset.id} from {attribute}: {heights.Offsets.Count} features placed over the ground.");
            }
        }
        catch (RecordFormatException e)
        {
            Game.Log.Error($"The heights of {dataset.name ?? dataset.id} cannot be measured from the terrain: {e.Message}");
        }
        HeightsVersion++;
    }

    /// <summary>Once the terrain is there, the datasets that waited for it take their chosen heights and are built again.</summary>
    private void placeWaitingHeights()
    {
        if (waitingForGround.Count == 0 || CurrentLocationDEM is null)
        {
            return;
        }
        foreach (var dataset in waitingForGround.ToArray())
        {
            waitingForGround.Remove(dataset);
            if (dataset.id is { } id && activeDatasets.TryGetValue(id, out var active) && ReferenceEquals(active, dataset))
            {
                dataset.Destroy();
                placeUserDataset(dataset);
            }
        }
    }

    /// <summary>Marks what is built of a dataset placed by an attribute: leader lines to the ground and the heights in the labels.</summary>
    private static void markHeights(Dataset dataset)
    {
        var heights = AttributeHeights.Of(dataset);
        if (heights.Offsets.Count > 0 && DatasetInstance.Of(dataset).Container is { } container)
        {
            container.SceneObject.AddComponent<HeightLeaders>(l => l.heights = heights);
        }
    }

    /// <summary>The ground's height at an easting and northing: the terrain tile that covers it, else the one of the viewer's cell; null before that one is there.</summary>
    private Func<float, float, float>? groundHeights()
    {
        if (CurrentLocationDEM is not { } current)
        {
            return null;
        }
        var tiles = digitalElevationModels.Select(t => (Tile: t, Box: t.PlacedBounds())).Where(t => t.Box is not null).ToArray();
        return (easting, northing) =>
        {
            var target = new Vector3(easting, 0, northing);
            foreach (var (tile, box) in tiles)
            {
                if (box is { } b && easting >= b.Min.X && easting <= b.Max.X && northing >= b.Min.Z && northing <= b.Max.Z)
                {
                    return tile.SurfaceHeightXZ(target);
                }
            }
            return current.SurfaceHeightXZ(target);
        };
    }
}
