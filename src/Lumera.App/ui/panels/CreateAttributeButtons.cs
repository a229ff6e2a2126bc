using Lumera.Engine;

/// <summary>The attribute list: a button for each attribute key of the active datasets; rebuilt whenever the keys change.</summary>
public sealed class CreateAttributeButtons : Component
{
    public DatasetManager? datasetManager;
    public Template? attributeButtonTemplate;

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
