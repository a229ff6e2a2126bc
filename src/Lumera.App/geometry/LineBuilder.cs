using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

/// <summary>Builds a line into a flat ribbon mesh across the camera's view, once, with one colour per vertex.</summary>
public class LineBuilder : Component
{
    public Line? line;

    /// <summary>Kept for the scene setup; the ribbon does not use it.</summary>
    public PolylineRenderer? renderer;

    public Vector3 origin;

    public Statistics? stats;

    /// <summary>Half the ribbon's width in scene units.</summary>
    public float width = 1f;

    private static readonly Color32 ribbonColor = new(255, 0, 0, 255);

    /// <summary>Four points per segment: its start and end, each offset to either side across the view.</summary>
    public IEnumerable<Vector3> GetPointsForLine(IReadOnlyList<Vector3> positions)
    {
        if (positions.Count < 2)
        {
            yield break;
        }
        var forward = Camera.Main(Game)?.Transform.Forward ?? Vector3.UnitZ;
        for (var i = 0; i < positions.Count - 1; i++)
        {
            var (a, b) = (positions[i], positions[i + 1]);
            var across = Vector3.Cross(forward, b - a);
            var p = across.LengthSquared() > 0 ? Vector3.Normalize(across) : Vector3.Zero;
            yield return a + (p * width);
            yield return a - (p * width);
            yield return b + (p * width);
            yield return b - (p * width);
        }
    }

    /// <summary>Two points per line point: the ends of neighbouring segments averaged where they meet.</summary>
    public List<Vector3> WeldMiddlePoints(IReadOnlyList<Vector3> positions)
    {
        var welded = new List<Vector3>();
        if (positions.Count < 2)
        {
            return welded;
        }
        welded.Add(positions[0]);
        welded.Add(positions[1]);
        for (var k = 2; k < positions.Count - 2; k += 4)
        {
            welded.Add((positions[k] + positions[k + 2]) / 2);
            welded.Add((positions[k + 1] + positions[k + 3]) / 2);
        }
        welded.Add(positions[^2]);
        welded.Add(positions[^1]);
        return welded;
    }

    public IEnumerable<Color32> GetColorsForPoints(float[][] points)
    {
        foreach (var _ in points)
        {
            yield return ribbonColor;
            yield return ribbonColor;
        }
    }

    /// <summary>Blue at or below the non-outlier minimum through green to red at or above the non-outlier maximum.</summary>
    public Color32 CalculateColor(float attributeValue)
    {
        var min = stats?.NonOutlierMin ?? 0f;
        var max = stats?.NonOutlierMax ?? 0f;
        var t = Math.Clamp((attributeValue - min) / (max - min), 0f, 1f);
        if (float.IsNaN(t))
        {
            t = 0f;
        }
        return HueColor.FromHue(0.6666667f + ((0f - 0.6666667f) * t));
    }

    protected override void OnFirstFrame()
    {
        var holder = SceneObject.GetComponent<MeshHolder>();
        if (holder is null || line is null)
        {
            return;
        }
        var mesh = new Mesh(line.name ?? "Ribbon");
        try
        {
            var positions = line.Coordinates().Select(c => c - origin).ToArray();
            var vertices = WeldMiddlePoints([.. GetPointsForLine(positions)]);
            if (vertices.Count > 0)
            {
                mesh.SetVertices(vertices);
                mesh.SetTriangles(Enumerable.Range(0, positions.Length - 1).SelectMany(i => new[] { 2 * i, (2 * i) + 1, (2 * i) + 2, (2 * i) + 1, (2 * i) + 3, (2 * i) + 2 }));
                mesh.SetColors(GetColorsForPoints(line.points).Select(AttributeColors.ToColor));
            }
        }
        catch (RecordFormatException e)
        {
            Game.Log.Warning($"Line \"{line.name ?? line.id}\" has no ribbon: {e.Message}");
            mesh.Clear();
        }
        holder.Mesh = mesh;
    }
}
