using System.Globalization;

/// <summary>Makes the location service that the setting <c>Location:Source</c> names.</summary>
public static class LocationSources
{
    /// <summary>What the setting accepts, for the help text.</summary>
    public const string Forms = "fixed (default), gpx:PATH, nmea:PATH, gpsd, gpsd:HOST:PORT, none";

    /// <param name="source">The setting's value; null or empty means fixed.</param>
    /// <param name="clock">Real seconds as the frame loop sees them, for replaying tracks.</param>
    /// <exception cref="FormatException">The setting names no source.</exception>
    /// <exception cref="TrackFormatException">The track it names cannot be read.</exception>
    public static ILocationService Create(string? source, double latitude, double longitude, double speed, Func<double> clock, Action<string>? log = null)
    {
        var text = string.IsNullOrWhiteSpace(source) ? "fixed" : source.Trim();
        var colon = text.IndexOf(':');
        var kind = (colon < 0 ? text : text[..colon]).ToLowerInvariant();
        var rest = colon < 0 ? null : text[(colon + 1)..];
        return (kind, rest) switch
        {
            ("fixed", null) => new FixedLocationSource(latitude, longitude),
            ("none", null) => new NoLocationSource(),
            ("gpx", { Length: > 0 } path) => new TrackLocationSource(path, GpxTrack.Read(path), speed, clock),
            ("nmea", { Length: > 0 } path) => new TrackLocationSource(path, NmeaTrack.Read(path), speed, clock),
            ("gpsd", null) => new GpsdLocationSource(log: log),
            ("gpsd", { } address) => gpsd(address, log) ?? throw unknown(text),
            _ => throw unknown(text),
        };
    }

    private static GpsdLocationSource? gpsd(string address, Action<string>? log)
    {
        var colon = address.LastIndexOf(':');
        return colon > 0
            && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and < 65536
                ? new GpsdLocationSource(address[..colon].Trim('[', ']'), port, log)
                : null;
    }

    private static FormatException unknown(string text) =>
        new($"The setting Location:Source must be one of {Forms}, not \"{text}\".");
}
