using System.Xml;
using NetTopologySuite.IO;

/// <summary>Reads the fixes of a GPX file: the points of its tracks, else of its routes, else its waypoints.</summary>
public static class GpxTrack
{
    /// <summary>The fixes in file order; points without a time follow the previous one by a second.</summary>
    /// <exception cref="TrackFormatException">The file is not GPX, is broken, or holds no point.</exception>
    public static IReadOnlyList<LocationFix> Read(string path)
    {
        GpxFile file;
        using (var stream = TrackFile.Open(path))
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            try
            {
                file = GpxFile.ReadFrom(reader, new GpxReaderSettings());
            }
            catch (Exception e) when (e is XmlException or ArgumentException or FormatException or InvalidOperationException or OverflowException)
            {
                var line = e is XmlException { LineNumber: > 0 } xml ? xml.LineNumber : ((IXmlLineInfo)reader).LineNumber;
                throw new TrackFormatException(path, line, e.Message);
            }
        }
        var points = file.Tracks.SelectMany(t => t.Segments).SelectMany(s => s.Waypoints).ToList();
        if (points.Count == 0)
        {
            points = [.. file.Routes.SelectMany(r => r.Waypoints)];
        }
        if (points.Count == 0)
        {
            points = [.. file.Waypoints];
        }
        if (points.Count == 0)
        {
            throw new TrackFormatException(path, 1, "it holds no track, route or waypoint");
        }
        var fixes = new List<LocationFix>(points.Count);
        foreach (var point in points)
        {
            var time = point.TimestampUtc is { } utc
                ? new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds() / 1000.0
                : fixes.Count > 0 ? fixes[^1].Timestamp + 1 : 0;
            // A point stamped before its predecessor waits for it rather than turning the replay back.
            if (fixes.Count > 0)
            {
                time = Math.Max(time, fixes[^1].Timestamp);
            }
            var accuracy = point.HorizontalDilutionOfPrecision is { } hdop ? hdop * NmeaTrack.MetresPerDilution : double.NaN;
            fixes.Add(new LocationFix(point.Latitude, point.Longitude, point.ElevationInMeters ?? 0, accuracy, time));
        }
        return fixes;
    }
}
