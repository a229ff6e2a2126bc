using Lumera.Engine;

/// <summary>Colours the active datasets by an attribute with a key, and back to their styles with the next press.</summary>
public sealed class AttributeToggleKey : Component
{
    public Key Key { get; set; }

    public string Attribute { get; set; } = "";

    public DatasetManager? datasetManager;

    protected override void OnFrame()
    {
        if (datasetManager is not null && Game.Input.IsKeyPressed(Key) && !KeyboardFocus.IsOnTextField(Game))
        {
            datasetManager.ToggleAttribute(Attribute);
        }
    }
}
