using Lumera.Engine;

/// <summary>
/// The button beside an attribute's switch: "Use as height" gives the active datasets that carry the attribute their heights
/// from it, measured from the ground; while they have them it reads "Clear height" and takes them back to the heights of their data.
/// </summary>
public sealed class HeightAttributeButton : Component
{
    public const string UseText = "Use as height";
    public const string ClearText = "Clear height";

    /// <summary>The row's attribute button, whose attribute this one shares.</summary>
    public AttributeToggleButton? row;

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
        if (label is not null && datasetManager is not null)
        {
            label.Text = datasetManager.IsHeightAttribute(row?.attribute) ? ClearText : UseText;
        }
    }
}
