using Lumera.Engine;

/// <summary>Keeps its object only where it is meant to show: it stays when <see cref="android"/> is set.</summary>
public sealed class ShowOnPlatform : Component
{
    public bool android;
    public bool iOS;

    protected override void OnFirstFrame()
    {
        SceneObject.SetActive(false);
        if (android)
        {
            SceneObject.SetActive(true);
        }
    }
}
