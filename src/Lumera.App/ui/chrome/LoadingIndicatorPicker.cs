using Lumera.Engine;

/// <summary>Shows the full-screen loading indicator until the first road layer has loaded, the corner one afterwards while the manager's loader is at work.</summary>
public sealed class LoadingIndicatorPicker : Component
{
    public SceneObject? fullScreenLoading;
    public SceneObject? cornerLoading;
    public DatasetManager? datasetManager;

    protected override void OnFrame()
    {
        var roads = datasetManager?.HasLoadedRoads ?? false;
        // The current layer's own loader refreshes every second: it is left out, or the sign would never stop.
        cornerLoading?.SetActive(roads && datasetManager!.RemoteResourceBusy);
        fullScreenLoading?.SetActive(!roads);
    }
}
