/// <summary>Where the location service stands: not started, waiting for its source, delivering fixes, or given up.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
