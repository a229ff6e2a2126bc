using Lumera.Data;
using Lumera.Engine;

/// <summary>A project button: opens its project's dataset list and folds every other one; pressed again, folds its own.</summary>
public sealed class ProjectToggleButton : Component
{
    public Project? project;

    public void ToggleProject()
    {
        if (Transform.Parent is not { } panel)
        {
            return;
        }
        foreach (var list in panel.SceneObject.GetComponentsInChildren<CreateDatasetButtons>(includeInactive: true).ToArray())
        {
            if (list.Transform.Parent?.SceneObject is not { } container)
            {
                continue;
            }
            if (ReferenceEquals(list.project, project) && !container.ActiveSelf)
            {
                container.SetActive(true);
            }
            else
            {
                container.GetComponent<DatasetContainerAnimator>()?.Hide();
            }
        }
    }
}
