namespace Lumera.App.Tests.Platform;

/// <summary>A location service whose status and fix the test sets, counting the starts it is given.</summary>
internal sealed class ScriptedLocation : ILocationService
{
    public LocationServiceStatus Status { get; set; }

    public LocationFix? LastFix { get; set; }

    public bool HasHardware { get; set; } = true;

    public string Description => "scripted";

    public int Starts { get; private set; }

    /// <summary>The status a start leaves the service in.</summary>
    public LocationServiceStatus AfterStart { get; set; } = LocationServiceStatus.Initializing;

    public void Start()
    {
        Starts++;
        Status = AfterStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;
}
