/*
 * Drives the layout's MinHeight each frame from the list's measured height. Enabling restarts the
 * unfolding from zero, while Hide only starts the fold: OnFrame then deactivates the object once
 * the time is up.
 */
using Lumera.Engine;

/// <summary>Unfolds a project's dataset list when shown and folds it before it hides, by driving its reserved height.</summary>
public sealed class DatasetContainerAnimator : Component
{
    public const string ListName = "Dataset Container";

    public float animationTime = 1f;
    public float elapsed;
    public LayoutElement? layout;
    public ControlRect? listTransform;
    public bool opening = true;

    public void Hide()
    {
        opening = false;
        elapsed = 0;
    }

    protected override void OnEnabled()
    {
        layout = SceneObject.GetComponent<LayoutElement>();
        if (layout is not null)
        {
            layout.MinHeight = 0;
        }
        opening = true;
        elapsed = 0;
    }

    protected override void OnFirstFrame()
    {
        layout = SceneObject.GetComponent<LayoutElement>();
        listTransform = Transform.Find(ListName)?.SceneObject.GetComponent<ControlRect>();
    }

    protected override void OnFrame()
    {
        elapsed += Game.Time.DeltaTime;
        // A zero or negative animationTime counts as finished at once, which also avoids dividing
        // by zero.
        var t = animationTime > 0 ? Math.Min(elapsed / animationTime, 1f) : 1f;
        var h = listTransform?.LocalRect.Height ?? 0;
        if (layout is not null)
        {
            // For a height of 200 and t = 0.25 this gives 50 while opening and 150 while folding.
            layout.MinHeight = opening ? h * t : h + (0 - h) * t;
        }
        if (t >= 1 && !opening)
        {
            SceneObject.SetActive(false);
        }
    }
}
