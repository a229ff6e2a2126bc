using Lumera.Engine;

/// <summary>The attribute list: a button for each attribute key of the active datasets; rebuilt whenever the keys change.</summary>
public sealed class CreateAttributeButtons : Component
{
    public DatasetManager? datasetManager;
    public Template? attributeButtonTemplate;

    /// <summary>What the list shows while no active dataset has attributes, so that an empty drawer says why.</summary>
    public Template? emptyNoticeTemplate;

    public void AttributeKeysUpdated(string[] attributeKeys)
    {
        PanelChildren.DestroyAll(Transform);
        if (attributeButtonTemplate is null)
        {
            return;
        }
        foreach (var key in attributeKeys)
        {
            var button = attributeButtonTemplate.Instantiate(Transform);
            PanelChildren.SetLabel(button, key);
            if (button.GetComponentInChildren<AttributeToggleButton>(includeInactive: true) is { } toggle)
            {
                toggle.attribute = key;
            }
        }
        if (attributeKeys.Length == 0)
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
        datasetManager.AttributeKeysUpdated += AttributeKeysUpdated;
        AttributeKeysUpdated(datasetManager.AttributeKeys);
    }
}
