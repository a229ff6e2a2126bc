using System.Numerics;

namespace Lumera.Data;

/// <summary>A dataset of points, lines and shapes with attributes, in Web Mercator metres.</summary>
public class Dataset
{
    /// <summary>The identifier; the loaders overwrite it after reading.</summary>
    public string? id;

    public string? name;

    /// <summary>The source address as the service sends it; not used for loading.</summary>
    public string? url;

    /// <summary>Tokens of the level-12 S2 cells the dataset covers.</summary>
    public string[] s2 = [];

    public Line[] lines = [];

    public Point[] points = [];

    public Shape[] shapes = [];

    private string[]? attributeKeys;

    private readonly Dictionary<string, float[]> sortedValues = new(StringComparer.Ordinal);

    /// <summary>Every distinct attribute key of the points, then the lines, then the shapes, in order of first appearance; computed once.</summary>
    public string[] AttributeKeys => attributeKeys ??= computeAttributeKeys();

    /// <exception cref="RecordFormatException">The text is not a dataset document.</exception>
    public static Dataset FromJson(string text) => RecordReader.Parse(text, RecordReader.ReadDataset);

    /// <exception cref="RecordFormatException">The UTF-8 text is not a dataset document.</exception>
    public static Dataset FromJson(ReadOnlySpan<byte> utf8) => RecordReader.Parse(utf8, RecordReader.ReadDataset);

    /// <summary>Runs after the record has been read; call it after filling a record in code.</summary>
    public void OnAfterRead()
    {
        s2 ??= [];
        lines ??= [];
        points ??= [];
        shapes ??= [];
        if (Array.Exists(points, p => p.point is null))
        {
            points = Array.FindAll(points, p => p.point is not null);
        }
    }

    /// <summary>The numeric values of <paramref name="attribute"/> in ascending order, worked out once per attribute; the caller must not change the array.</summary>
    /// <remarks>Not for two threads at once: a reader works them out for every key before it hands the record on.</remarks>
    public float[] SortedAttributeValues(string attribute)
    {
        if (!sortedValues.TryGetValue(attribute, out var values))
        {
            values = [.. GetAttributeValuesAsFloats(attribute)];
            Array.Sort(values);
            sortedValues[attribute] = values;
        }
        return values;
    }

    /// <summary>Works out <see cref="AttributeKeys"/> and the sorted values of every key, so that whoever gets the record next finds them ready.</summary>
    public void PrepareStatistics()
    {
        foreach (var key in AttributeKeys)
        {
            SortedAttributeValues(key);
        }
    }

    public bool IsEmpty() => allLines.Length == 0 && allPoints.Length == 0 && allShapes.Length == 0;

    /// <summary>The numeric values of <paramref name="attribute"/> over the lines, then the points, then the shapes.</summary>
    public IEnumerable<float> GetAttributeValuesAsFloats(string attribute) =>
        allLines.Cast<Geometry>().Concat(allPoints).Concat(allShapes)
            .Select(g => g.AttributeValueAsFloat(attribute))
            .Where(v => v.HasValue)
            .Select(v => v!.Value);

    /// <summary>The box around every coordinate that has a place; the zero box for a dataset without any.</summary>
    public Bounds Bounds() => PlacedBounds() ?? default;

    /// <summary>The box around every coordinate of three finite numbers; null when there is none, so that nothing is placed at the origin for it.</summary>
    public Bounds? PlacedBounds()
    {
        var any = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var raw in coordinateArrays())
        {
            if (!CoordinateVector.IsPlaceable(raw))
            {
                continue;
            }
            var c = CoordinateVector.From(raw);
            any = true;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return any ? new Bounds(min, max) : null;
    }

    /// <summary>The coordinate nearest to <paramref name="target"/> on the ground plane (heights ignored), or the target itself.</summary>
    /// <remarks>Both are raw data coordinates in scene order, before any origin or scale.</remarks>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public Vector3 ClosestPointXZ(Vector3 target)
    {
        var found = false;
        var closest = target;
        var best = 0f;
        foreach (var c in Coordinates())
        {
            var dx = target.X - c.X;
            var dz = target.Z - c.Z;
            var distance = (dx * dx) + (dz * dz);
            // Strictly nearer only: the first of equal distances wins.
            if (!found || distance < best)
            {
                found = true;
                best = distance;
                closest = c;
            }
        }
        return closest;
    }

    // A record filled in code may leave an array null before its hook runs: absent counts as empty.
    private Line[] allLines => lines ?? [];

    private Point[] allPoints => points ?? [];

    private Shape[] allShapes => shapes ?? [];

    /// <summary>Every coordinate as a scene vector: the lines', then the shapes', then the points'.</summary>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public IEnumerable<Vector3> Coordinates() => coordinateArrays().Select(CoordinateVector.From);

    private IEnumerable<float[]?> coordinateArrays() =>
        allLines.SelectMany(l => l.points)
            .Concat(allShapes.SelectMany(s => s.CoordinateArrays()))
            .Concat(allPoints.Select(p => p.point));

    private string[] computeAttributeKeys()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var geometry in allPoints.Cast<Geometry>().Concat(allLines).Concat(allShapes))
        {
            if (geometry.Attributes is not { } dict)
            {
                continue;
            }
            foreach (var key in dict.Keys)
            {
                if (seen.Add(key))
                {
                    keys.Add(key);
                }
            }
        }
        return [.. keys];
    }
}
