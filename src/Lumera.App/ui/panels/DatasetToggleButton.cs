using Lumera.Data;
using Lumera.Engine;

/// <summary>A dataset button: switches its dataset on or off and shows the manager's state; while the manager loads, a busy indicator on the pressed button instead.</summary>
public sealed class DatasetToggleButton : Component
{
    public Project? project;
    public DatasetMetadata? dataset;
    public DatasetManager? datasetManager;
    public ToggleSwitch? toggleSwitch;
    public bool toggledOnRecently;
    public SceneObject? loadingSpinner;

    public void ToggleDataset()
    {
        if (datasetManager is not null && project is not null && dataset is not null)
        {
            datasetManager.ToggleDataset(project, dataset);
        }
        // Refused presses count too: the indicator shows until the load in progress ends.
        toggledOnRecently = true;
        SetImage();
    }

    public void SetImage()
    {
        if (toggleSwitch is null)
        {
            return;
        }
        if (datasetManager is not null && project is not null && dataset is not null && datasetManager.IsDatasetActive(project, dataset))
        {
            toggleSwitch.TurnOn();
        }
        else
        {
            toggleSwitch.TurnOff();
        }
    }

    protected override void OnFirstFrame()
    {
        datasetManager = PanelChildren.FindManager(Game);
        SetImage();
    }

    protected override void OnFrame()
    {
        var busy = datasetManager is null || datasetManager.RemoteResourceBusy;
        if (!busy)
        {
            toggledOnRecently = false;
        }
        toggleSwitch?.SceneObject.SetActive(!busy);
        loadingSpinner?.SetActive(busy && toggledOnRecently);
        SetImage();
    }
}
