using System.Globalization;
using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>
/// On the container of a dataset placed by an attribute: as its features are built, a thin line from each placed one down
/// (or up) to the ground, and its height over the ground in its label. Done once per built feature; idle once all are.
/// </summary>
public sealed class HeightLeaders : Component
{
    public const string LeaderName = "Leader";

    /// <summary>The leader's width in scene units: a thread beside the line's band.</summary>
    public const float Width = 1f;

    public static readonly Color LeaderColor = new(0.95f, 0.95f, 0.9f, 0.9f);

    public AttributeHeights? heights;

    // The container's children looked at so far, and the lines among them whose points were not set yet.
    private int looked;
    private readonly List<FeatureHandle> waiting = [];
    private DatasetGeometryBuilder? builder;

    /// <summary>A height over the ground as its label shows it: "−1.8 m" below, "+2.5 m" above.</summary>
    public static string HeightText(float metres)
    {
        var rounded = MathF.Round(metres, 1);
        var sign = rounded < 0 ? "\u2212" : rounded > 0 ? "+" : string.Empty;
        return sign + MathF.Abs(rounded).ToString("0.0", CultureInfo.CurrentCulture) + " m";
    }

    protected override void OnFirstFrame() => builder = SceneObject.GetComponent<DatasetGeometryBuilder>();

    protected override void OnFrame()
    {
        if (heights is null)
        {
            return;
        }
        waiting.RemoveAll(mark);
        var features = Transform.Children;
        for (; looked < features.Count; looked++)
        {
            if (features[looked].SceneObject.GetComponent<FeatureHandle>() is { } handle && !mark(handle))
            {
                waiting.Add(handle);
            }
        }
        if (waiting.Count == 0 && builder is not { IsFinished: false })
        {
            Enabled = false;
        }
    }

    /// <summary>Gives a built feature its leader and its label its height; false for a line whose points are not set yet.</summary>
    private bool mark(FeatureHandle handle)
    {
        if (handle.IsDestroyed || handle.Feature is not { } feature || !heights!.Offsets.TryGetValue(feature, out var offset))
        {
            return true;
        }
        if (anchorOf(handle) is not { } top)
        {
            return false;
        }
        var feet = handle.Transform;
        var ground = top - new Vector3(0, offset * GlobalScale.Of(Game).Scale.Y, 0);
        var leader = new SceneObject(LeaderName, feet) { Layer = handle.SceneObject.Layer };
        leader.AddComponent<PolylineRenderer>(p =>
        {
            p.Width = Width;
            p.PointsInWorldSpace = false;
            p.StartColor = LeaderColor;
            p.EndColor = LeaderColor;
            p.SetPoints([feet.InverseTransformPoint(top), feet.InverseTransformPoint(ground)]);
        });
        if (handle.Label?.GetComponent<WorldText>() is { } label)
        {
            label.Text += " \u00b7 " + HeightText(offset);
        }
        return true;
    }

    /// <summary>Where the leader starts, in the world: a point's or shape's place, a line's middle point (where its label is).</summary>
    private static Vector3? anchorOf(FeatureHandle handle)
    {
        if (handle.Kind != FeatureKind.Line)
        {
            return handle.Transform.Position;
        }
        if (handle.SceneObject.GetComponent<PolylineRenderer>() is not { PointCount: > 0 } line)
        {
            return null;
        }
        return line.WorldPoints().ElementAt(line.PointCount / 2);
    }
}
