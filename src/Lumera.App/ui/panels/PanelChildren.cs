using Lumera.Engine;

/// <summary>What the button panels share: clearing out old children and finding a built button's label.</summary>
internal static class PanelChildren
{
    /// <summary>Takes every child off the panel at once and destroys it, so that lookups and layout see only what is built next.</summary>
    public static void DestroyAll(Transform panel)
    {
        foreach (var child in panel.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            child.SetParent(null);
            child.SceneObject.Destroy();
        }
    }

    /// <summary>Sets the label of a built button: its first text, on its root or else the first below it, depth first.</summary>
    public static void SetLabel(SceneObject button, string? text)
    {
        if (button.GetComponentInChildren<TextView>(includeInactive: true) is { } label)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>The dataset manager on the scene's "GameManager", or null.</summary>
    public static DatasetManager? FindManager(Game game) => game.Scenes.FindObject(SceneObjectNames.GameManager)?.GetComponent<DatasetManager>();
}
