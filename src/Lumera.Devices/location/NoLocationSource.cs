/// <summary>A machine without location hardware: the service never runs and the app goes on without a fix.</summary>
public sealed class NoLocationSource : ILocationService
{
    public LocationServiceStatus Status => LocationServiceStatus.Stopped;

    public LocationFix? LastFix => null;

    public bool HasHardware => false;

    public string Description => "no location hardware";

    public void Start()
    {
    }

    public void Stop()
    {
    }
}
