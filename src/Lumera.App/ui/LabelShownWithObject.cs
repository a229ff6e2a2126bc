using Lumera.Engine;

/// <summary>Shows a feature's label only while the feature itself is drawn: its object active and its renderer on, as the distance switch leaves it.</summary>
public sealed class LabelShownWithObject : Component
{
    /// <summary>The feature's object; a label of none, or of a removed one, is not drawn.</summary>
    public SceneObject? labelled;

    private WorldText? text;

    protected override void OnFirstFrame() => text = SceneObject.GetComponent<WorldText>();

    // After the frame's hooks, so that a switch made this frame shows at once.
    protected override void OnAfterFrame()
    {
        if (text is not null)
        {
            text.Enabled = labelled is { IsDestroyed: false, ActiveInHierarchy: true } && drawn(labelled);
        }
    }

    private static bool drawn(SceneObject o) =>
        o.GetComponent<MeshRenderer>() is not { Enabled: false } && o.GetComponent<PolylineRenderer>() is not { Enabled: false };
}
