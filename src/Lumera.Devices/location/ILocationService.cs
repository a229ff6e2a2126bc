/// <summary>The device's location service: started and stopped by the app, read once per frame.</summary>
/// <remarks>Members are read on the main thread; a source that works on another thread hands its results over itself.</remarks>
public interface ILocationService
{
    public LocationServiceStatus Status { get; }

    /// <summary>The last fix delivered since the first start, or null before any.</summary>
    public LocationFix? LastFix { get; }

    /// <summary>False when the machine has no location hardware at all: the app then does without a fix.</summary>
    public bool HasHardware { get; }

    /// <summary>A short description of the source, for the status line.</summary>
    public string Description { get; }

    public void Start();

    public void Stop();
}
