using System.Xml;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO;

namespace Lumera.Import;

/// <summary>GPX: waypoints as points, routes and tracks as lines (one per track segment), elevations as heights.</summary>
internal static class GpxFormat
{
    private static readonly GeometryFactory factory = new(new PrecisionModel(), 4326, CoordinateArraySequenceFactory.Instance);

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context)
    {
        using var waypoints = new LayerBuilder(context, "waypoints", ReferenceSystem.Wgs84);
        using var routes = new LayerBuilder(context, "routes", ReferenceSystem.Wgs84);
        using var tracks = new LayerBuilder(context, "tracks", ReferenceSystem.Wgs84);
        using (var file = context.Open())
        using (var xml = XmlInput.Open(file))
        {
            try
            {
                GpxReader.Read(xml, new GpxReaderSettings { IgnoreBadDateTime = true, IgnoreUnexpectedChildrenOfTopLevelElement = true }, new Visitor(waypoints, routes, tracks));
            }
            catch (XmlException e)
            {
                throw context.Fail($"line {e.LineNumber}", $"is not valid GPX: {e.Message}", e);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                throw context.Fail(null, $"is not valid GPX: {e.Message}", e);
            }
        }
        return new[] { waypoints.Build(), routes.Build(), tracks.Build() }.OfType<ImportedLayer>().ToList();
    }

    private static Coordinate coordinateOf(GpxWaypoint point) =>
        new CoordinateZ(point.Longitude, point.Latitude, point.ElevationInMeters ?? double.NaN);

    private static List<KeyValuePair<string, string>> attributes(params (string Key, object? Value)[] values) => AttributeText.Pairs(values);

    /// <summary>Takes each waypoint, route and track as the reader meets it, so a long recording is not held whole.</summary>
    private sealed class Visitor(LayerBuilder waypoints, LayerBuilder routes, LayerBuilder tracks) : GpxVisitorBase
    {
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
            routes.Add(points.Length >= 2 ? factory.CreateLineString(points) : null, values, null, $"route {routeCount}");
        }

        public override void VisitTrack(GpxTrack track)
        {
            trackCount++;
            var values = attributes(("name", track.Name), ("description", track.Description), ("comment", track.Comment),
                ("type", track.Classification), ("number", track.Number));
            var segments = track.Segments
                .Select(segment => segment.Waypoints.Select(coordinateOf).ToArray())
                .Where(points => points.Length >= 2)
                .Select(points => factory.CreateLineString(points))
                .ToArray();
            tracks.Add(factory.CreateMultiLineString(segments), values, null, $"track {trackCount}");
        }
    }
}
