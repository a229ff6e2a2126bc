/*
 * Streams features into three FeatureArrays, one per geometry kind, and gathers the S2 cells of
 * their positions on the way. Add takes one feature of the file, and addParts splits it down to
 * single points, lines and polygons, each written as a JSON object between begin and end. Their
 * positions pass through writeCoordinate, which converts, checks, projects and rounds them. Build
 * comes once, after the last Add, and hands the arrays to an ImportedLayer; Dispose then leaves
 * them alone, but clears them away if Build was not reached or found nothing.
 */
using System.Globalization;
using System.Text.Json;
using Lumera.S2;
using NetTopologySuite.Geometries;

namespace Lumera.Import;

/// <summary>
/// Turns one layer's features, in the file's reference system, into dataset features in Web Mercator: one feature
/// per point, line or polygon, heights from Z, else from the named attribute, else 0.
/// </summary>
internal sealed class LayerBuilder : IDisposable
{
    private const int cellLevel = 12;
    private const double earthRadius = 6378137;
    /// <summary>
    /// In order of preference: a title is used only where no name has a value.
    /// </summary>
    private static readonly string[] nameKeys = ["name", "title", "label"];

    private readonly ImportContext context;
    private readonly string layerName;
    private readonly ReferenceSystem source;
    private readonly PositionTransform toWgs84;
    /// <summary>
    /// A set, because neighbouring positions mostly fall in the same cell.
    /// </summary>
    private readonly HashSet<ulong> cells = [];
    private readonly FeatureArray points = new();
    private readonly FeatureArray lines = new();
    private readonly FeatureArray shapes = new();
    /// <summary>
    /// Features of the file, empty ones included; context.Features counts the written parts
    /// instead, so the two can differ.
    /// </summary>
    private int sourceFeatures;
    /// <summary>
    /// Tells who must dispose the three arrays: this builder while false, the ImportedLayer once
    /// true.
    /// </summary>
    private bool handedOver;

    public LayerBuilder(ImportContext context, string layerName, ReferenceSystem source)
    {
        this.context = context;
        this.layerName = layerName;
        this.source = source;
        toWgs84 = source.To(ReferenceSystem.Wgs84);
    }

    /// <summary>Adds one feature of the file. <paramref name="where"/> names it in errors ("feature 12", "line 40").</summary>
    public void Add(Geometry? geometry, IReadOnlyList<KeyValuePair<string, string>> attributes, string? id, string where)
    {
        // Counted before the empty ones are passed over, so that a made-up id is the feature's place in the file.
        sourceFeatures++;
        if (geometry is null || geometry.IsEmpty)
        {
            return;
        }
        // Name and height are worked out once here and shared by all parts of a multi-geometry, as
        // is the id, so ids can repeat in the dataset.
        var feature = new Feature(id ?? sourceFeatures.ToString(CultureInfo.InvariantCulture), featureName(attributes), attributes, heightOf(attributes), where);
        addParts(geometry, feature);
        context.Step();
    }

    /// <summary>The finished layer, or null when it holds no feature.</summary>
    public ImportedLayer? Build()
    {
        // Returns before the handover, so the arrays stay with the builder and its Dispose removes
        // them.
        if (points.Count + lines.Count + shapes.Count == 0)
        {
            return null;
        }
        handedOver = true;
        // Sorted by id, so the list does not depend on the order of the features.
        var tokens = cells.Order().Select(cell => new S2CellId(cell).ToToken()).ToArray();
        return new ImportedLayer(layerName, source, points, lines, shapes, tokens);
    }

    /// <summary>Removes the temporary files unless a layer has taken them over.</summary>
    public void Dispose()
    {
        if (!handedOver)
        {
            points.Dispose();
            lines.Dispose();
            shapes.Dispose();
        }
    }

    private void addParts(Geometry geometry, Feature feature)
    {
        switch (geometry)
        {
            case NetTopologySuite.Geometries.Point point:
                writePoint(point, feature);
                break;
            case LineString line:
                writeLine(line, feature);
                break;
            case Polygon polygon:
                writeShape(polygon, feature);
                break;
            // Multi-points, multi-lines and multi-polygons derive from GeometryCollection and are
            // split here too, to any depth of nesting.
            case GeometryCollection collection:
                for (var i = 0; i < collection.NumGeometries; i++)
                {
                    addParts(collection.GetGeometryN(i), feature);
                }
                break;
        }
    }

    private void writePoint(NetTopologySuite.Geometries.Point point, Feature feature)
    {
        if (point.IsEmpty)
        {
            return;
        }
        var writer = begin(points, feature, ImportedLayer.PointStyle);
        writer.WritePropertyName("point");
        writeCoordinate(writer, point.CoordinateSequence, 0, feature);
        end(points, writer);
    }

    private void writeLine(LineString line, Feature feature)
    {
        // Checked before begin, so that a refused line leaves no half-written member in the array.
        if (line.NumPoints < 2)
        {
            throw context.Fail(feature.Where, "has a line of a single position; a line needs two or more.");
        }
        var writer = begin(lines, feature, ImportedLayer.LineStyle);
        writer.WritePropertyName("points");
        writeSequence(writer, line.CoordinateSequence, feature);
        end(lines, writer);
    }

    private void writeShape(Polygon polygon, Feature feature)
    {
        // Checks the outer ring and all holes before anything is written. The smallest ring, a
        // triangle, has four positions: A, B, C, A.
        foreach (var ring in polygon.InteriorRings.Prepend(polygon.ExteriorRing))
        {
            if (ring.NumPoints < 4)
            {
                throw context.Fail(feature.Where, $"has a polygon ring of {ring.NumPoints} positions; a ring needs four or more, the last repeating the first.");
            }
        }
        var writer = begin(shapes, feature, ImportedLayer.ShapeStyle);
        writer.WriteStartArray("points");
        // A second array wraps the rings: a polygon with one hole is written as [[outer, hole]],
        // the outer ring first.
        writer.WriteStartArray();
        writeSequence(writer, polygon.ExteriorRing.CoordinateSequence, feature);
        foreach (var hole in polygon.InteriorRings)
        {
            writeSequence(writer, hole.CoordinateSequence, feature);
        }
        writer.WriteEndArray();
        writer.WriteEndArray();
        end(shapes, writer);
    }

    /// <summary>
    /// Opens a member and writes what the three kinds have in common. The object is left open for
    /// the caller to add its geometry property, and end must follow to close it.
    /// </summary>
    private Utf8JsonWriter begin(FeatureArray array, Feature feature, string style)
    {
        var writer = array.BeginMember();
        writer.WriteStartObject();
        writer.WriteString("id", feature.Id);
        if (feature.Name is not null)
        {
            writer.WriteString("name", feature.Name);
        }
        writer.WriteString("type", style);
        writer.WriteStartArray("attributes");
        // Written as key and value pairs in a list, not as properties, so order and repeated keys
        // survive.
        foreach (var (key, value) in feature.Attributes)
        {
            writer.WriteStartObject();
            writer.WriteString("key", key);
            writer.WriteString("value", value);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        return writer;
    }

    private void end(FeatureArray array, Utf8JsonWriter writer)
    {
        writer.WriteEndObject();
        array.EndMember();
        // Counts each part once it is complete; context.Step uses this number to pace the progress
        // reports.
        context.Features++;
    }

    private void writeSequence(Utf8JsonWriter writer, CoordinateSequence sequence, Feature feature)
    {
        writer.WriteStartArray();
        for (var i = 0; i < sequence.Count; i++)
        {
            writeCoordinate(writer, sequence, i, feature);
        }
        writer.WriteEndArray();
    }

    private void writeCoordinate(Utf8JsonWriter writer, CoordinateSequence sequence, int index, Feature feature)
    {
        var x = sequence.GetX(index);
        var y = sequence.GetY(index);
        var z = sequence.HasZ ? sequence.GetZ(index) : double.NaN;
        // A Z that is missing or not finite is kept out of the transform, as it would spoil the
        // result. A finite Z helps to convert the position, but the height written below is the
        // file's own Z.
        var (longitude, latitude) = double.IsFinite(z) ? toWgs84.Apply(x, y, z) : toWgs84.Apply(x, y);
        // Stated as the negation of what is valid, so that NaN, for which every comparison is
        // false, is refused too. The small margin lets rounding at the 180th meridian pass; the
        // poles are excluded because the Mercator northing has no finite value there.
        if (!(Math.Abs(longitude) <= 180 + 1e-9 && Math.Abs(latitude) < 90))
        {
            throw context.Fail(feature.Where, $"the position ({x.ToString("R", CultureInfo.InvariantCulture)}, {y.ToString("R", CultureInfo.InvariantCulture)}) in {source.Name} lies outside the world.");
        }
        // Takes the level-12 ancestor of the position's leaf cell.
        cells.Add(S2CellId.FromLatLng(S2LatLng.FromDegrees(latitude, longitude)).Parent(cellLevel).Id);
        var easting = earthRadius * longitude * Math.PI / 180;
        // Spherical Mercator, in metres; latitude * π / 360 is half the latitude in radians.
        // Latitude 45 gives ln(tan 67.5°) = 0.881374, times the radius about 5,621,521 m.
        var northing = earthRadius * Math.Log(Math.Tan(Math.PI / 4 + latitude * Math.PI / 360));
        writer.WriteStartArray();
        writer.WriteNumberValue(Math.Round(easting, 3));
        writer.WriteNumberValue(Math.Round(northing, 3));
        // Z decides for each position, so one line can mix its own heights with the feature's.
        // Rounding to three places keeps millimetres.
        writer.WriteNumberValue(Math.Round(double.IsFinite(z) ? z : feature.Height, 3));
        writer.WriteEndArray();
    }

    private double heightOf(IReadOnlyList<KeyValuePair<string, string>> attributes)
    {
        var key = context.Options.HeightAttribute;
        if (key is null)
        {
            return 0;
        }
        foreach (var (name, value) in attributes)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                // The first attribute with a matching name decides, even if it is unreadable:
                // "12.5" gives 12.5, while "12 m" gives 0 and no later attribute is tried.
                return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var height) && double.IsFinite(height) ? height : 0;
            }
        }
        return 0;
    }

    private static string? featureName(IReadOnlyList<KeyValuePair<string, string>> attributes)
    {
        // The keys form the outer loop, so their order counts before that of the attributes: label
        // "B" followed by title "A" gives "A". Empty values are passed over, and with no match
        // begin leaves the name out.
        foreach (var key in nameKeys)
        {
            foreach (var (name, value) in attributes)
            {
                if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase) && value.Length > 0)
                {
                    return value;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// What the parts of one file feature share on their way through the write methods; Where
    /// serves only for errors.
    /// </summary>
    private sealed record Feature(string Id, string? Name, IReadOnlyList<KeyValuePair<string, string>> Attributes, double Height, string Where);
}
