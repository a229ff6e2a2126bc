using System.Collections;
using Lumera.Engine;

/// <summary>Enables its lists of components and renderers a moment after each time it is enabled; it never disables them.</summary>
public sealed class EnableInASec : Component
{
    public List<Component> behavioursToEnable = [];

    /// <summary>Mesh or polyline renderers.</summary>
    public List<Component> renderersToEnable = [];

    public float timeToWait = 0.25f;

    protected override void OnEnabled() => StartRoutine(enableLater());

    private IEnumerator enableLater()
    {
        yield return Wait.Seconds(timeToWait);
        foreach (var behaviour in behavioursToEnable)
        {
            behaviour.Enabled = true;
        }
        foreach (var renderer in renderersToEnable)
        {
            renderer.Enabled = true;
        }
    }
}
