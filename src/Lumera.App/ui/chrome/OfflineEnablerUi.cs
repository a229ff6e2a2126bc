using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>Shows one set of objects while every loader succeeds and another while any of them keeps failing.</summary>
public sealed class OfflineEnablerUi : Component
{
    public List<SceneObject> enabledWhenOffline = [];
    public List<SceneObject> enabledWhenOnline = [];
    public List<RemoteResource> remoteResources = [];

    protected override void OnFrame()
    {
        var online = remoteResources.TrueForAll(r => r.IsSuccessfullyMakingRequests);
        foreach (var item in enabledWhenOffline)
        {
            item.SetActive(!online);
        }
        foreach (var item in enabledWhenOnline)
        {
            item.SetActive(online);
        }
    }
}
