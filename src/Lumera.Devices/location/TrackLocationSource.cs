using System.Globalization;

/// <summary>A recorded track replayed at its recorded pace (times a speed factor) from each start, holding its last fix at the end.</summary>
public sealed class TrackLocationSource : ILocationService
{
    private readonly IReadOnlyList<LocationFix> fixes;
    private readonly double speed;
    private readonly Func<double> clock;
    private readonly double[] times;
    private double startedAt;
    private double stoppedElapsed;
    private bool started;

    /// <param name="fixes">The track in recorded order; at least one fix.</param>
    /// <param name="speed">How many recorded seconds pass in one second of replay.</param>
    /// <param name="clock">Real seconds, as the frame loop sees them.</param>
    public TrackLocationSource(string path, IReadOnlyList<LocationFix> fixes, double speed, Func<double> clock)
    {
        ArgumentOutOfRangeException.ThrowIfZero(fixes.Count);
        if (!(speed > 0) || !double.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "The replay speed must be a positive number.");
        }
        this.fixes = fixes;
        times = [.. fixes.Select(f => f.Timestamp)];
        this.speed = speed;
        this.clock = clock;
        Description = string.Format(CultureInfo.InvariantCulture, speed == 1 ? "track {0}" : "track {0} (x{1})", Path.GetFileName(path), speed);
    }

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationFix? LastFix => started ? fixAt(Status == LocationServiceStatus.Running ? clock() - startedAt : stoppedElapsed) : null;

    public bool HasHardware => true;

    public string Description { get; }

    /// <summary>Starts the track from its first fix; a running replay goes on as it is.</summary>
    public void Start()
    {
        if (Status == LocationServiceStatus.Running)
        {
            return;
        }
        startedAt = clock();
        started = true;
        Status = LocationServiceStatus.Running;
    }

    public void Stop()
    {
        if (Status == LocationServiceStatus.Running)
        {
            stoppedElapsed = clock() - startedAt;
        }
        Status = LocationServiceStatus.Stopped;
    }

    private LocationFix fixAt(double elapsed)
    {
        var recorded = times[0] + elapsed * speed;
        // The last fix whose time has come.
        var index = Array.BinarySearch(times, recorded);
        index = index >= 0 ? index : ~index - 1;
        return fixes[Math.Clamp(index, 0, fixes.Count - 1)];
    }
}
