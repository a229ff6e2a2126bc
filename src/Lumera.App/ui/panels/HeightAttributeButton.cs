using Lumera.Engine;

/// <summary>
/// The button beside the switch of the attribute that colours the data: "Use as height" gives the active datasets that carry
/// the attribute their heights from it, measured from the ground. While they have them it shows, whatever colours the data,
/// as "Clear height", which takes them back to the heights of their data.
/// </summary>
public sealed class HeightAttributeButton : Component
{
    public const string UseText = "Use as height";
    public const string ClearText = "Clear height";

    /// <summary>The row's attribute button, whose attribute this one shares.</summary>
    public AttributeToggleButton? row;

    /// <summary>The button's own object and its text.</summary>
    public SceneObject? button;

    public TextView? label;

    private DatasetManager? datasetManager;

    public void ToggleHeight()
    {
        datasetManager?.ToggleHeightAttribute(row?.attribute);
        show();
    }

    protected override void OnCreated() => datasetManager = PanelChildren.FindManager(Game);

    protected override void OnFrame() => show();

    private void show()
    {
        if (button is null || datasetManager is null || row?.attribute is not { } attribute)
        {
            return;
        }
        var used = datasetManager.IsHeightAttribute(attribute);
        button.SetActive(used || datasetManager.IsAttributeActive(attribute));
        if (label is not null)
        {
            label.Text = used ? ClearText : UseText;
        }
    }
}
