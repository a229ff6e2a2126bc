using Lumera.Engine;

/// <summary>Shows the full-screen loading indicator until the first road layer has loaded, the corner one afterwards.</summary>
public sealed class LoadingIndicatorPicker : Component
{
    public SceneObject? fullScreenLoading;
    public SceneObject? cornerLoading;
    public DatasetManager? datasetManager;

    protected override void OnFrame()
    {
        var roads = datasetManager?.HasLoadedRoads ?? false;
        cornerLoading?.SetActive(roads);
        fullScreenLoading?.SetActive(!roads);
    }
}
