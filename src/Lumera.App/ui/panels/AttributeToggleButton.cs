using Lumera.Engine;

/// <summary>An attribute button: selects its attribute to colour the data, or clears the selection, and shows whether it is the selected one.</summary>
public sealed class AttributeToggleButton : Component
{
    public string? attribute;
    public DatasetManager? datasetManager;
    public ToggleSwitch? toggleSwitch;

    public void ToggleAttribute()
    {
        datasetManager?.ToggleAttribute(attribute);
        SetImage();
    }

    public void SetImage()
    {
        if (toggleSwitch is null || datasetManager is null)
        {
            return;
        }
        if ((attribute ?? string.Empty) == (datasetManager.ActiveAttribute ?? string.Empty))
        {
            toggleSwitch.TurnOn();
        }
        else
        {
            toggleSwitch.TurnOff();
        }
    }

    protected override void OnCreated()
    {
        datasetManager = PanelChildren.FindManager(Game);
        // A button built from a template gets its attribute only after this; showing "no attribute" now would flash its switch on.
        if (attribute is not null)
        {
            SetImage();
        }
    }

    protected override void OnFrame() => SetImage();
}
