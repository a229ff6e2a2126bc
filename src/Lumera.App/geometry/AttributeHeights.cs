using System.Runtime.CompilerServices;
using Lumera.Data;

/// <summary>
/// A dataset's heights taken from one of its attributes, in the record itself: every coordinate of a feature with a number
/// for it stands at the ground under it plus that number (metres, negative below the ground). Features without one keep
/// their heights; the heights the others had are kept, to be given back when the dataset goes back to them.
/// </summary>
public sealed class AttributeHeights
{
    // Beside the record rather than in it, as its scene instance is.
    private static readonly ConditionalWeakTable<Dataset, AttributeHeights> instances = [];

    private readonly Dataset dataset;
    private readonly Dictionary<float[], float> before = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Geometry, float> offsets = new(ReferenceEqualityComparer.Instance);

    private AttributeHeights(Dataset dataset)
    {
        this.dataset = dataset;
    }

    /// <summary>The attribute the heights come from now, or null for the heights of the data.</summary>
    public string? Attribute { get; private set; }

    /// <summary>The features placed by the attribute, each with its number: its height over the ground.</summary>
    public IReadOnlyDictionary<Geometry, float> Offsets => offsets;

    public static AttributeHeights Of(Dataset dataset) => instances.GetValue(dataset, static d => new AttributeHeights(d));

    /// <summary>
    /// Gives the features back the heights of their data, then, for an <paramref name="attribute"/>, places those with a number for it
    /// over <paramref name="groundAt"/> (the ground's height in metres at an easting and northing).
    /// </summary>
    /// <exception cref="RecordFormatException">The ground cannot be read; the heights of the data are back.</exception>
    public void Apply(string? attribute, Func<float, float, float> groundAt)
    {
        foreach (var (coordinate, height) in before)
        {
            coordinate[2] = height;
        }
        before.Clear();
        offsets.Clear();
        Attribute = attribute;
        if (attribute is null)
        {
            return;
        }
        try
        {
            foreach (var feature in dataset.points.Cast<Geometry>().Concat(dataset.lines).Concat(dataset.shapes))
            {
                if (feature.AttributeValueAsFloat(attribute) is { } offset && place(CoordinatesOf(feature), offset, groundAt))
                {
                    offsets[feature] = offset;
                }
            }
        }
        catch (RecordFormatException)
        {
            Apply(null, groundAt);
            throw;
        }
    }

    private bool place(IEnumerable<float[]?> coordinates, float offset, Func<float, float, float> groundAt)
    {
        var placed = false;
        foreach (var c in coordinates)
        {
            if (c is not { Length: >= 3 } || !float.IsFinite(c[0]) || !float.IsFinite(c[1]))
            {
                continue;
            }
            before.TryAdd(c, c[2]);
            var height = groundAt(c[0], c[1]) + offset;
            // A height of exactly 0 reads as none, which the builder would lay on the ground.
            c[2] = height == 0 ? MathF.BitIncrement(0f) : height;
            placed = true;
        }
        return placed;
    }

    /// <summary>The coordinates of a point, line or shape as they are in the record.</summary>
    public static IEnumerable<float[]?> CoordinatesOf(Geometry feature) => feature switch
    {
        Point point => [point.point],
        Line line => line.points,
        Shape shape => shape.CoordinateArrays(),
        _ => Enumerable.Empty<float[]?>(),
    };
}
