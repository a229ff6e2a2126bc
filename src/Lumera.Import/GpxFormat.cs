/*
 * Turns a GPX file into up to three layers: waypoints, routes and tracks. The root element is
 * inspected first, and a 1.0 file is rewritten to a temporary 1.1 copy that is deleted after
 * reading. The GPX reader then pushes each item to the visitor, which makes its geometry and
 * attributes and adds them to the builder for its kind. The layers are built only once the whole
 * file has been read, and a kind that yields none is left out.
 */
using System.Xml;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO;

namespace Lumera.Import;

/// <summary>GPX 1.1 and 1.0: waypoints as points, routes and tracks as lines (one per track segment), elevations as heights.</summary>
internal static class GpxFormat
{
    /// <summary>
    /// GPX positions are WGS 84 by definition, hence the SRID here and the fixed reference system
    /// of the three layers.
    /// </summary>
    private static readonly GeometryFactory factory = new(new PrecisionModel(), 4326, CoordinateArraySequenceFactory.Instance);

    private const string gpx10 = "http://www.topografix.com/GPX/1/0";
    private const string gpx11 = "http://www.topografix.com/GPX/1/1";

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context)
    {
        // Stands ahead of the try because asVersion11 deletes its own copy when it fails. Once a
        // path is returned, this method must delete it, whether reading succeeds or not.
        var upgraded = isVersion10(context) ? asVersion11(context) : null;
        try
        {
            return read(context, upgraded ?? context.Path);
        }
        finally
        {
            if (upgraded is not null)
            {
                File.Delete(upgraded);
            }
        }
    }

    private static IReadOnlyList<ImportedLayer> read(ImportContext context, string path)
    {
        using var waypoints = new LayerBuilder(context, "waypoints", ReferenceSystem.Wgs84);
        using var routes = new LayerBuilder(context, "routes", ReferenceSystem.Wgs84);
        using var tracks = new LayerBuilder(context, "tracks", ReferenceSystem.Wgs84);
        using (var file = context.Open(path))
        using (var xml = XmlInput.Open(file))
        {
            try
            {
                // The builders fill during this call, through the visitor's callbacks. A timestamp
                // that cannot be parsed does not stop the import, nor does an unexpected element
                // at the top level.
                GpxReader.Read(xml, new GpxReaderSettings { IgnoreBadDateTime = true, IgnoreUnexpectedChildrenOfTopLevelElement = true }, new Visitor(waypoints, routes, tracks));
            }
            catch (XmlException e)
            {
                throw context.Fail($"line {e.LineNumber}", $"is not valid GPX: {e.Message}", e);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                // These exception types carry no line number, so none is given.
                throw context.Fail(null, $"is not valid GPX: {e.Message}", e);
            }
        }
        // Build can return null; OfType drops those and keeps the order.
        return new[] { waypoints.Build(), routes.Build(), tracks.Build() }.OfType<ImportedLayer>().ToList();
    }

    private static bool isVersion10(ImportContext context)
    {
        try
        {
            using var file = File.OpenRead(context.Path);
            using var xml = XmlInput.Open(file);
            // MoveToContent passes over the XML declaration, comments and white space to the root,
            // so the file is not read through. The root's namespace decides, not its version
            // attribute.
            return xml.MoveToContent() == XmlNodeType.Element && xml.NamespaceURI == gpx10;
        }
        catch (XmlException)
        {
            // Left to the reader, which names the line.
            return false;
        }
    }

    /// <summary>
    /// A copy of a GPX 1.0 file in the 1.1 namespace, which is all the reader takes: the elements both versions
    /// share mean the same, and those only 1.0 has (speed, course) are passed over by the reader.
    /// </summary>
    private static string asVersion11(ImportContext context)
    {
        var copy = Path.Combine(Path.GetTempPath(), $"lumera-import-{Guid.NewGuid():N}.gpx");
        try
        {
            // These declarations close the writer before either catch runs and before the caller
            // gets the path, so the copy is complete when returned and no longer held open when
            // deleted.
            using var file = File.OpenRead(context.Path);
            using var input = XmlInput.Open(file);
            using var output = XmlWriter.Create(copy);
            while (input.Read())
            {
                switch (input.NodeType)
                {
                    case XmlNodeType.Element:
                        // Must be read before the attributes, because on an attribute
                        // IsEmptyElement no longer speaks for the element. An element closed in
                        // its own tag produces no EndElement node, so it has to be closed below.
                        var empty = input.IsEmptyElement;
                        // Only the 1.0 namespace is swapped; elements from extension namespaces
                        // keep theirs.
                        output.WriteStartElement(input.Prefix, input.LocalName, input.NamespaceURI == gpx10 ? gpx11 : input.NamespaceURI);
                        while (input.MoveToNextAttribute())
                        {
                            // The writer declares the namespaces it uses; the version is the one the copy is in.
                            if (input.NamespaceURI != "http://www.w3.org/2000/xmlns/")
                            {
                                output.WriteAttributeString(input.Prefix, input.LocalName, input.NamespaceURI, input.LocalName == "version" && input.NamespaceURI.Length == 0 ? "1.1" : input.Value);
                            }
                        }
                        if (empty)
                        {
                            output.WriteEndElement();
                        }
                        break;
                    case XmlNodeType.EndElement:
                        output.WriteFullEndElement();
                        break;
                    // Comments, processing instructions and insignificant white space match no
                    // case and are dropped. CDATA comes out as ordinary escaped text of the same
                    // value.
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace:
                        output.WriteString(input.Value);
                        break;
                }
            }
            return copy;
        }
        catch (XmlException e)
        {
            File.Delete(copy);
            throw context.Fail($"line {e.LineNumber}", $"is not valid GPX: {e.Message}", e);
        }
        catch
        {
            File.Delete(copy);
            throw;
        }
    }

    /// <summary>
    /// Longitude is x and latitude is y. A missing elevation becomes NaN, the library's mark for no
    /// height, since 0 would claim sea level.
    /// </summary>
    private static Coordinate coordinateOf(GpxWaypoint point) =>
        new CoordinateZ(point.Longitude, point.Latitude, point.ElevationInMeters ?? double.NaN);

    private static List<KeyValuePair<string, string>> attributes(params (string Key, object? Value)[] values) => AttributeText.Pairs(values);

    /// <summary>Takes each waypoint, route and track as the reader meets it, so a long recording is not held whole.</summary>
    private sealed class Visitor(LayerBuilder waypoints, LayerBuilder routes, LayerBuilder tracks) : GpxVisitorBase
    {
        /// <summary>
        /// Running numbers from 1, separate for each kind, that serve to name an item to the
        /// builder.
        /// </summary>
        private int waypointCount;
        private int routeCount;
        private int trackCount;

        public override void VisitWaypoint(GpxWaypoint waypoint)
        {
            waypointCount++;
            var values = attributes(("name", waypoint.Name), ("description", waypoint.Description), ("comment", waypoint.Comment),
                ("type", waypoint.Classification), ("symbol", waypoint.SymbolText), ("time", waypoint.TimestampUtc));
            waypoints.Add(factory.CreatePoint(coordinateOf(waypoint)), values, null, $"waypoint {waypointCount}");
        }

        public override void VisitRoute(GpxRoute route)
        {
            routeCount++;
            var values = attributes(("name", route.Name), ("description", route.Description), ("comment", route.Comment),
                ("type", route.Classification), ("number", route.Number));
            var points = route.Waypoints.Select(coordinateOf).ToArray();
            // A line needs two positions. A route with fewer goes to the builder with a null
            // geometry and its attributes intact.
            routes.Add(points.Length >= 2 ? factory.CreateLineString(points) : null, values, null, $"route {routeCount}");
        }

        public override void VisitTrack(GpxTrack track)
        {
            trackCount++;
            var values = attributes(("name", track.Name), ("description", track.Description), ("comment", track.Comment),
                ("type", track.Classification), ("number", track.Number));
            // Each segment becomes a line of its own, so a gap in the recording is not bridged.
            // Segments of 5, 1 and 3 points give two lines, the single point being dropped. If
            // none is left, the track goes on as an empty MultiLineString, not as null.
            var segments = track.Segments
                .Select(segment => segment.Waypoints.Select(coordinateOf).ToArray())
                .Where(points => points.Length >= 2)
                .Select(points => factory.CreateLineString(points))
                .ToArray();
            tracks.Add(factory.CreateMultiLineString(segments), values, null, $"track {trackCount}");
        }
    }
}
