/*
 * Serves a single fix, built in the constructor, to callers of ILocationService; Start reveals it
 * and Stop changes only the status.
 */
using System.Globalization;

/// <summary>A location that never moves: running as soon as it is started.</summary>
public sealed class FixedLocationSource : ILocationService
{
    private readonly LocationFix fix;
    /// <summary>
    /// Stop leaves this set, so LastFix still answers after a stop.
    /// </summary>
    private bool started;

    public FixedLocationSource(double latitude, double longitude, double altitude = 0)
    {
        // Stamped once, in Unix seconds, so its time never advances between reads or restarts.
        fix = new LocationFix(latitude, longitude, altitude, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
        // Up to five decimals, with a point in any culture: 47.1234567 becomes 47.12346.
        Description = string.Format(CultureInfo.InvariantCulture, "fixed {0:0.#####}, {1:0.#####}", latitude, longitude);
    }

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationFix? LastFix => started ? fix : null;

    public bool HasHardware => true;

    public string Description { get; }

    public void Start()
    {
        started = true;
        Status = LocationServiceStatus.Running;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;
}
