/*
 * Walks a KML document with a forward-only XML reader and passes each placemark to a LayerBuilder.
 * ReadKmz first unpacks the archive and points the context at the document inside, while Read
 * starts on the file itself; both go on in read. There a placemark is loaded as a small tree, from
 * which geometryOf gathers the geometry through collect, and attributesOf the attributes. Elements
 * are matched by local name, so a namespace or prefix makes no difference. The document becomes at
 * most one layer, whatever folders it has.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;

namespace Lumera.Import;

/// <summary>
/// KML, and KMZ (its zipped form): placemarks with points, lines, polygons with holes, multi-geometries and recorded
/// tracks, their name, description and extended data as attributes; read one placemark at a time.
/// </summary>
internal static class KmlFormat
{
    /// <summary>
    /// The default precision model keeps full doubles, so positions are not rounded here;
    /// LayerBuilder rounds them after projecting.
    /// </summary>
    private static readonly GeometryFactory factory = new(new PrecisionModel(), 4326, CoordinateArraySequenceFactory.Instance);

    public static IReadOnlyList<ImportedLayer> ReadKmz(ImportContext context)
    {
        // The unpacked files must outlast the reading: read builds its layers completely before it
        // returns, and only then is the folder disposed.
        using var folder = ArchiveFolder.Unpack(context);
        var documents = folder.Files(".kml");
        // The main document is doc.kml by convention, else the first one.
        var main = documents.FirstOrDefault(file => string.Equals(Path.GetFileName(file), "doc.kml", StringComparison.OrdinalIgnoreCase))
            ?? documents.FirstOrDefault()
            ?? throw context.Fail(null, "holds no KML document.");
        // From here on context.Open reads the unpacked document, and errors name it by its path
        // within the archive.
        context.ReadEntry(main, Path.GetRelativePath(folder.Path, main));
        // FileName is still the archive's, so "roads.kmz" gives the fallback layer name "roads"
        // and not "doc".
        return read(context, Path.GetFileNameWithoutExtension(context.FileName));
    }

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context) => read(context, Path.GetFileNameWithoutExtension(context.FileName));

    private static IReadOnlyList<ImportedLayer> read(ImportContext context, string fileLayerName)
    {
        using var file = context.Open();
        using var xml = XmlInput.Open(file);
        LayerBuilder? builder = null;
        var number = 0;
        try
        {
            string? documentName = null;
            while (!xml.EOF)
            {
                // Each branch must leave the reader on the next unread node. Reading a name or a
                // placemark already moves past its end tag, so those cases make no further Read,
                // which would skip a placemark that follows directly.
                if (xml.NodeType != XmlNodeType.Element)
                {
                    xml.Read();
                    continue;
                }
                switch (xml.LocalName)
                {
                    // The layer takes the first name found before any placemark, down to
                    // kml/Document/Folder/name, which is at depth 3. An empty name also ends the
                    // search, and the file's name is used instead.
                    case "name" when documentName is null && builder is null && xml.Depth <= 3:
                        documentName = xml.ReadElementContentAsString().Trim();
                        break;
                    case "Placemark":
                        number++;
                        // Made at the first placemark, because the layer's name is fixed by then;
                        // a document without placemarks makes no builder and gives an empty list.
                        builder ??= new LayerBuilder(context, string.IsNullOrEmpty(documentName) ? fileLayerName : documentName, ReferenceSystem.Wgs84);
                        // Loads this one element with its content, so memory use follows the
                        // largest placemark and not the file.
                        var placemark = (XElement)XNode.ReadFrom(xml);
                        var where = $"placemark {number}";
                        Geometry? geometry;
                        // Covers only the making of the geometry. The ImportException that
                        // position throws is no ArgumentException, so it passes through with its
                        // own message.
                        try
                        {
                            geometry = geometryOf(context, placemark, where);
                        }
                        catch (ArgumentException e)
                        {
                            // The geometry model refuses a line of one position, among others.
                            throw context.Fail(where, $"is not a valid geometry: {e.Message}", e);
                        }
                        // Placemarks without geometry are passed on too, so that the builder's
                        // count, used where the id is missing, stays equal to the placemark
                        // number.
                        builder.Add(geometry, attributesOf(placemark), (string?)placemark.Attribute("id"), where);
                        break;
                    default:
                        xml.Read();
                        break;
                }
            }
            return builder?.Build() is { } layer ? [layer] : [];
        }
        catch (XmlException e)
        {
            throw context.Fail($"line {e.LineNumber}", $"is not valid KML: {e.Message}", e);
        }
        finally
        {
            // After a successful Build this does nothing, as the layer owns the temporary files;
            // after an error, or with no features, it removes them.
            builder?.Dispose();
        }
    }

    private static List<KeyValuePair<string, string>> attributesOf(XElement placemark)
    {
        var attributes = new List<KeyValuePair<string, string>>();
        void add(string key, string? value)
        {
            // The first value of a key wins, and keys differ by case. The placemark's own name is
            // added first, so an extended "name" cannot replace it; a missing value does not take
            // up the key.
            if (value is not null && !attributes.Any(a => a.Key == key))
            {
                attributes.Add(new(key, value.Trim()));
            }
        }
        add("name", child(placemark, "name")?.Value);
        add("description", child(placemark, "description")?.Value);
        if (child(placemark, "ExtendedData") is { } data)
        {
            // Descendants rather than children, since SimpleData lies one level deeper, inside
            // SchemaData.
            foreach (var element in data.Descendants())
            {
                switch (element.Name.LocalName)
                {
                    case "Data":
                        add((string?)element.Attribute("name") ?? "", child(element, "value")?.Value);
                        break;
                    case "SimpleData":
                        add((string?)element.Attribute("name") ?? "", element.Value);
                        break;
                }
            }
        }
        // Entries without a name attribute were added under an empty key and are dropped here.
        attributes.RemoveAll(a => a.Key.Length == 0);
        return attributes;
    }

    private static Geometry? geometryOf(ImportContext context, XElement placemark, string where)
    {
        var parts = new List<Geometry>();
        foreach (var element in placemark.Elements())
        {
            collect(context, element, where, parts);
        }
        // A single part stays as it is; several become one collection, which LayerBuilder takes
        // apart again into features that share id and attributes.
        return parts.Count switch
        {
            0 => null,
            1 => parts[0],
            _ => factory.CreateGeometryCollection(parts.ToArray()),
        };
    }

    /// <summary>
    /// Adds the geometries of one element to parts. It is called for each child of a placemark, so
    /// names, styles and the like fall through the switch without effect.
    /// </summary>
    private static void collect(ImportContext context, XElement element, string where, List<Geometry> parts)
    {
        switch (element.Name.LocalName)
        {
            case "Point":
                var point = coordinates(context, element, where);
                // A point without coordinates is left out, which leaves a placemark holding
                // nothing else without geometry.
                if (point.Length > 0)
                {
                    parts.Add(factory.CreatePoint(point[0]));
                }
                break;
            case "LineString":
                parts.Add(factory.CreateLineString(coordinates(context, element, where)));
                break;
            case "Polygon":
                var outer = element.Elements().FirstOrDefault(e => e.Name.LocalName == "outerBoundaryIs");
                if (outer is null)
                {
                    break;
                }
                // The coordinates are looked up at any depth, so the LinearRing between the
                // boundary and its coordinates needs no step of its own.
                var holes = element.Elements().Where(e => e.Name.LocalName == "innerBoundaryIs")
                    .Select(inner => factory.CreateLinearRing(closed(coordinates(context, inner, where))))
                    .ToArray();
                parts.Add(factory.CreatePolygon(factory.CreateLinearRing(closed(coordinates(context, outer, where))), holes));
                break;
            case "Track":
                // A recorded track: one "lon lat alt" per coord element.
                var track = element.Elements().Where(e => e.Name.LocalName == "coord")
                    .Select(coord => position(context, coord.Value.Trim().Replace(' ', ','), where))
                    .ToArray();
                parts.Add(factory.CreateLineString(track));
                break;
            case "MultiGeometry" or "MultiTrack":
                // Members go into the same list, so nested multi-geometries come out flat.
                foreach (var member in element.Elements())
                {
                    collect(context, member, where, parts);
                }
                break;
        }
    }

    /// <summary>The tuples "lon,lat[,alt]" of the first coordinates element inside, separated by white space.</summary>
    private static Coordinate[] coordinates(ImportContext context, XElement element, string where)
    {
        var text = element.Descendants().FirstOrDefault(e => e.Name.LocalName == "coordinates")?.Value ?? "";
        // A comma followed by a space is joined first, else "7.5, 46.9" would split into two
        // broken tuples. Without a coordinates element the result is an empty array.
        var tuples = text.Replace(", ", ",", StringComparison.Ordinal).Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        return tuples.Select(tuple => position(context, tuple, where)).ToArray();
    }

    private static Coordinate position(ImportContext context, string tuple, string where)
    {
        var values = tuple.Split(',');
        if (values.Length < 2 || !number(values[0], out var longitude) || !number(values[1], out var latitude))
        {
            throw context.Fail(where, $"\"{tuple}\" is not a position (longitude,latitude[,altitude]).");
        }
        // A missing or unreadable altitude is no error: it becomes NaN, which LayerBuilder
        // replaces with the feature's height attribute or 0.
        return new CoordinateZ(longitude, latitude, values.Length > 2 && number(values[2], out var altitude) ? altitude : double.NaN);
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on every machine; the comma separates
    /// the values.
    /// </summary>
    private static bool number(string text, out double value) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // Some writers leave rings open; the geometry model wants them closed.
    private static Coordinate[] closed(Coordinate[] ring) =>
        ring.Length > 0 && !ring[0].Equals2D(ring[^1]) ? [.. ring, ring[0].Copy()] : ring;

    private static XElement? child(XElement element, string localName) => element.Elements().FirstOrDefault(e => e.Name.LocalName == localName);
}
