using Lumera.Services.NearMe;
using OsmSharp;
using OsmSharp.Streams;

namespace Lumera.Services.Regions;

/// <summary>
/// Streams an OpenStreetMap extract (PBF, or XML) element by element and hands on its roads, trails, rivers and
/// points of interest with their courses on the Web Mercator plane. Only node positions are kept, for the ways
/// that name them; relations are passed over.
/// </summary>
internal static class OsmFeatureReader
{
    public static void Read(string file, Action<OsmFeature> feature, Action<double>? progress = null)
    {
        FileStream stream;
        try
        {
            stream = File.OpenRead(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RegionInputException(file, $"cannot be read ({e.Message})", e);
        }

        using (stream)
        {
            var nodes = new NodePositions();
            long elements = 0;
            try
            {
                using var source = isXml(stream) ? (OsmStreamSource)new XmlOsmStreamSource(stream) : new PBFOsmStreamSource(stream);
                foreach (var element in source)
                {
                    elements++;
                    switch (element)
                    {
                        case Node { Id: { } id, Latitude: { } latitude, Longitude: { } longitude } node:
                            nodes.Add(id, latitude, longitude);
                            if (OsmTagRules.Poi(node.Tags) is { } type)
                            {
                                feature(poi(node, $"n{id}", type, [WebMercator.FromLatLng(latitude, longitude)]));
                            }

                            break;
                        case Way { Id: { } id, Nodes: { Length: > 0 } refs } way:
                            readWay(way, $"w{id}", refs, nodes, feature);
                            break;
                    }

                    if ((elements & 0xFFFF) == 0)
                    {
                        progress?.Invoke((double)stream.Position / Math.Max(1, stream.Length));
                    }
                }
            }
            catch (Exception e) when (e is not RegionInputException)
            {
                // The readers fail in many ways on a damaged or cut file (end of stream, bad protocol buffers, bad XML).
                throw new RegionInputException(file, $"the OpenStreetMap data is damaged or cut short after {elements} elements ({e.Message})", e);
            }

            progress?.Invoke(1);
        }
    }

    private static void readWay(Way way, string id, long[] refs, NodePositions nodes, Action<OsmFeature> feature)
    {
        var line = OsmTagRules.Line(way.Tags);
        var poiType = OsmTagRules.Poi(way.Tags);
        if (line is null && poiType is null)
        {
            return;
        }

        // Nodes outside the extract are left out; what remains of the way is kept.
        var points = new List<MapPoint>(refs.Length);
        foreach (var node in refs)
        {
            if (nodes.TryGet(node, out var latitude, out var longitude))
            {
                points.Add(WebMercator.FromLatLng(latitude, longitude));
            }
        }

        if (line is { } l && points.Count >= 2)
        {
            feature(new OsmFeature(l.Kind, id, name(way), l.Type, OsmTagRules.Attributes(way.Tags!), points));
        }

        if (poiType is not null && points.Count > 0)
        {
            // A building or area that is a place: at the middle of its outline.
            var outline = points.Count > 1 && points[0] == points[^1] ? points[..^1] : points;
            var middle = new MapPoint(outline.Average(p => p.X), outline.Average(p => p.Y));
            feature(poi(way, id, poiType, [middle]));
        }
    }

    private static OsmFeature poi(OsmGeo element, string id, string type, List<MapPoint> at) =>
        new(NearMeKind.Poi, id, name(element), type, OsmTagRules.Attributes(element.Tags!), at);

    private static string? name(OsmGeo element) =>
        element.Tags is { } tags && (tags.TryGetValue("name", out var name) || tags.TryGetValue("ref", out name)) ? name : null;

    /// <summary>XML starts with "&lt;" after optional white space and byte order mark; anything else is taken for PBF.</summary>
    private static bool isXml(FileStream stream)
    {
        Span<byte> head = stackalloc byte[64];
        var read = stream.Read(head);
        stream.Position = 0;
        foreach (var b in head[..read])
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF)
            {
                continue;
            }

            return b == (byte)'<';
        }

        return false;
    }
}
