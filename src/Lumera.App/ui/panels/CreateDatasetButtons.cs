/*
 * Turns the project handed over by CreateProjectButtons into one row per dataset, each wired to a
 * DatasetToggleButton that does the switching.
 */
using Lumera.Data;
using Lumera.Engine;

/// <summary>A project's dataset list, built once, the first time its container is shown.</summary>
public sealed class CreateDatasetButtons : Component
{
    public Template? datasetButtonTemplate;
    public Project? project;

    protected override void OnFirstFrame()
    {
        // A project without datasets leaves the container empty, with no notice.
        if (datasetButtonTemplate is null || project?.datasets is not { } datasets)
        {
            return;
        }
        foreach (var dataset in datasets)
        {
            var button = datasetButtonTemplate.Instantiate(Transform);
            PanelChildren.SetLabel(button, dataset.name);
            // Both fields must be set, or the button's presses switch nothing and it shows off.
            if (button.GetComponent<DatasetToggleButton>() is { } toggle)
            {
                toggle.project = project;
                toggle.dataset = dataset;
            }
            // Only device rows get Remove, which also narrows the label set above.
            if (DatasetManager.IsDeviceProject(project))
            {
                RemoveDeviceDatasetButton.AddTo(button, dataset);
            }
        }
    }
}
