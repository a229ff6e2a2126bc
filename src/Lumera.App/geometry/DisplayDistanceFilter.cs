using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>
/// Keeps the user's datasets within the display distance: features beyond it are switched off with their labels, and points
/// beyond the grouping distance are drawn as one marker per direction and distance with their count, split again as the viewer comes near.
/// </summary>
/// <remarks>
/// The work is done again only when the viewer has moved <see cref="StepShare"/> of the grouping distance, the distance changed, or
/// datasets grew or went (at most once per <see cref="GrowthCheckSeconds"/> while they are built), never as a cost of every frame.
/// </remarks>
public sealed class DisplayDistanceFilter : Component
{
    public const string GroupsName = "Point Groups";

    /// <summary>The share of the grouping distance the viewer moves before the features are sorted again.</summary>
    public const float StepShare = 0.05f;

    public const float GrowthCheckSeconds = 1f;

    /// <summary>A group marker's radius in scene units: twice a point's.</summary>
    public const float MarkerRadius = 12f;

    /// <summary>A group's marker stands out from the points in a colour of its own.</summary>
    public static readonly Color GroupColor = new(0.98f, 0.85f, 0.3f);

    public DatasetManager? datasetManager;

    private readonly HashSet<SceneObject> hidden = [];
    private readonly List<SceneObject> hiddenScratch = [];
    private readonly FarPointGroups groups = new();
    private readonly List<(SceneObject Marker, WorldText? Count)> markers = [];
    private SceneObject? markerRoot;
    private Mesh? markerMesh;
    private Material? markerMaterial;
    private Vector3? sortedAt;
    private int sortedVersion = -1;
    private int sortedCount = -1;
    private double sortedTime = double.NegativeInfinity;

    protected override void OnFrame()
    {
        if (Camera.Main(Game) is not { } camera || datasetManager?.datasetContainer is not { } container)
        {
            return;
        }
        var distance = DisplayDistance.Of(Game);
        var viewer = camera.Transform.Position;
        var scale = GlobalScale.Of(Game).Scale;
        var step = StepShare * distance.GroupBeyondMeters;
        var moved = sortedAt is not { } at || metres(viewer - at, scale).Length() >= step;
        var count = builtCount(container);
        var grown = count != sortedCount && Game.Time.UnscaledTime - sortedTime >= GrowthCheckSeconds;
        if (moved || grown || distance.Version != sortedVersion)
        {
            sort(container, viewer, scale, distance);
            sortedAt = viewer;
            sortedVersion = distance.Version;
            sortedCount = count;
            sortedTime = Game.Time.UnscaledTime;
        }
    }

    protected override void OnDestroyed() => markerRoot?.Destroy();

    private static Vector2 metres(Vector3 sceneOffset, Vector3 scale) => new(sceneOffset.X / scale.X, sceneOffset.Z / scale.Z);

    /// <summary>The user datasets' objects built so far, as a cheap sign that something was built or removed.</summary>
    private static int builtCount(Transform container)
    {
        var count = 0;
        foreach (var dataset in container.Children)
        {
            if (isUserDataset(dataset))
            {
                count += dataset.ChildCount + 1;
            }
        }
        return count;
    }

    private static bool isUserDataset(Transform dataset) => dataset.SceneObject.GetComponent<DatasetGeometryBuilder>() is { datasetManager: not null };

    private void sort(Transform container, Vector3 viewer, Vector3 scale, DisplayDistance distance)
    {
        groups.Clear();
        var beyond = distance.GroupBeyondMeters;
        foreach (var dataset in container.Children)
        {
            if (!isUserDataset(dataset))
            {
                continue;
            }
            foreach (var child in dataset.Children)
            {
                var feature = child.SceneObject;
                if (feature.GetComponent<FeatureHandle>() is not { } handle)
                {
                    continue;
                }
                var position = child.Position;
                var offset = handle.Kind == FeatureKind.Line ? nearestOffset(feature, viewer, scale) : metres(position - viewer, scale);
                var metresAway = offset.Length();
                if (metresAway > distance.Meters)
                {
                    hide(feature);
                }
                else if (handle.Kind == FeatureKind.Point && metresAway > beyond)
                {
                    groups.Add(feature, position, offset, beyond);
                }
                else
                {
                    show(feature);
                }
            }
        }
        var used = 0;
        foreach (var group in groups.Groups)
        {
            if (group.Members.Count == 1)
            {
                show(group.Members[0]);
                continue;
            }
            group.Members.ForEach(hide);
            placeMarker(used++, group);
        }
        for (var i = used; i < markers.Count; i++)
        {
            markers[i].Marker.SetActive(false);
        }
        forgetRemoved();
    }

    /// <summary>A line is as near as its nearest point; one whose points are not set yet counts as here.</summary>
    private static Vector2 nearestOffset(SceneObject line, Vector3 viewer, Vector3 scale)
    {
        if (line.GetComponent<PolylineRenderer>() is not { PointCount: > 0 } renderer)
        {
            return Vector2.Zero;
        }
        var nearest = new Vector2(float.PositiveInfinity);
        foreach (var point in renderer.WorldPoints())
        {
            var offset = metres(point - viewer, scale);
            if (offset.LengthSquared() < nearest.LengthSquared())
            {
                nearest = offset;
            }
        }
        return nearest;
    }

    private void hide(SceneObject feature)
    {
        if (feature.ActiveSelf)
        {
            feature.SetActive(false);
            hidden.Add(feature);
        }
    }

    /// <summary>Switches on only what this filter switched off.</summary>
    private void show(SceneObject feature)
    {
        if (hidden.Remove(feature))
        {
            feature.SetActive(true);
        }
    }

    private void forgetRemoved()
    {
        hiddenScratch.Clear();
        hiddenScratch.AddRange(hidden.Where(o => o.IsDestroyed));
        hiddenScratch.ForEach(o => hidden.Remove(o));
    }

    private void placeMarker(int index, PointGroup group)
    {
        if (index == markers.Count)
        {
            markers.Add(newMarker());
        }
        var (marker, count) = markers[index];
        marker.Transform.Position = group.Centre;
        marker.SetActive(true);
        if (count is not null)
        {
            count.Text = group.Members.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            count.Transform.Position = group.Centre + DatasetGeometryBuilder.labelOffset;
        }
    }

    private (SceneObject, WorldText?) newMarker()
    {
        markerRoot ??= new SceneObject(GroupsName);
        markerMesh ??= Mesh.Sphere(MarkerRadius, 6, 8);
        markerMaterial ??= new Material(GroupsName);
        var marker = new SceneObject("Point Group", markerRoot.Transform);
        marker.AddComponent<MeshHolder>(h => h.Mesh = markerMesh);
        marker.AddComponent<MeshRenderer>(r =>
        {
            r.Material = markerMaterial;
            r.Color = GroupColor;
        });
        if (Game.Resources.Load<Template>(TemplatePaths.Label) is not { } template)
        {
            return (marker, null);
        }
        var label = template.Instantiate(Game.Scenes.FindObject(SceneObjectNames.Labels)?.Transform ?? markerRoot.Transform);
        label.Name = "Point Group Count";
        var text = label.GetComponent<WorldText>();
        if (text is not null)
        {
            text.Subject = marker;
        }
        return (marker, text);
    }
}
