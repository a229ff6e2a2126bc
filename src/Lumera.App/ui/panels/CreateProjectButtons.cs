using Lumera.Data;
using Lumera.Engine;

/// <summary>The project list: a button for each of the user's projects, each followed by its hidden dataset container; rebuilt on each new collection.</summary>
public sealed class CreateProjectButtons : Component
{
    public DatasetManager? datasetManager;
    public Template? projectButtonTemplate;
    public Template? datasetContainerTemplate;

    /// <summary>What the list shows when the user has no project, so that an empty drawer says why.</summary>
    public Template? emptyNoticeTemplate;

    public void UserCollectionUpdated(UserInfo userInfo)
    {
        PanelChildren.DestroyAll(Transform);
        if (projectButtonTemplate is null || datasetContainerTemplate is null)
        {
            return;
        }
        // The user's own files come after the account's projects, once there are any.
        var device = datasetManager?.DeviceRecord;
        var projects = device?.datasets is { Length: > 0 } ? [.. userInfo.projects, device] : userInfo.projects;
        foreach (var project in projects)
        {
            var button = projectButtonTemplate.Instantiate(Transform);
            PanelChildren.SetLabel(button, project.name);
            if (button.GetComponent<ProjectToggleButton>() is { } toggle)
            {
                toggle.project = project;
            }
            var container = datasetContainerTemplate.Instantiate(Transform);
            if (container.GetComponentInChildren<CreateDatasetButtons>(includeInactive: true) is { } list)
            {
                list.project = project;
            }
            container.SetActive(false);
        }
        if (projects.Length == 0)
        {
            emptyNoticeTemplate?.Instantiate(Transform);
        }
    }

    protected override void OnFirstFrame()
    {
        if (datasetManager is null)
        {
            return;
        }
        datasetManager.UserCollectionUpdated += UserCollectionUpdated;
        UserCollectionUpdated(datasetManager.UserInfo);
    }
}
