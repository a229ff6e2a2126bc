namespace Lumera.Services.Projects;

/// <summary>Where an uploaded dataset's conversion stands; a replaced dataset keeps serving its last ready copy meanwhile.</summary>
internal static class DatasetState
{
    public const string Pending = "pending";
    public const string Ready = "ready";
    public const string Failed = "failed";
}
