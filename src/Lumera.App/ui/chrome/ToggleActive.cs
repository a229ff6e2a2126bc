using Lumera.Engine;

/// <summary>Shows or hides its own object; for buttons.</summary>
public sealed class ToggleActive : Component
{
    public void Toggle()
    {
        if (SceneObject.ActiveSelf)
        {
            Dectivate();
        }
        else
        {
            Activate();
        }
    }

    public void Activate() => SceneObject.SetActive(true);

    public void Dectivate() => SceneObject.SetActive(false);
}
