using System.Numerics;
using Lumera.Engine;

/// <summary>Keeps a screen label over a point of the world; hides it off screen, behind the camera, or under another label, and keeps it hidden for at least a second.</summary>
public sealed class FollowFromCanvas : Component
{
    public const string LabelTag = "Label";
    public const string CanvasName = "UI Canvas";

    public Vector3 target;
    public ControlRect? rect;
    public TextView? text;
    public Camera? camera;
    public ScreenHitIndex? raycaster;
    public float hiddenSeconds;

    protected override void OnFirstFrame()
    {
        rect = ControlRect.Of(SceneObject);
        text = SceneObject.GetComponent<TextView>();
        camera = Camera.Main(Game);
    }

    protected override void OnFrame()
    {
        camera ??= Camera.Main(Game);
        if (text is null || rect is null || camera is not { } view)
        {
            return;
        }
        if (!text.Enabled)
        {
            hiddenSeconds += Game.Time.DeltaTime;
            if (hiddenSeconds < 1f)
            {
                return;
            }
        }
        var projected = view.ProjectToScreen(target);
        var size = view.ViewSize;
        // From the lower left corner, as the checks below read.
        var x = projected.X;
        var y = size.Y - projected.Y;
        if (!(x >= 0 && y >= 0 && x <= size.X && projected.Z >= 0 && y <= size.Y))
        {
            hide();
            return;
        }
        var screenPoint = new Vector2(projected.X, projected.Y);
        rect.MovePivotTo(screenPoint);
        if (hasOverlap(screenPoint))
        {
            hide();
        }
        else
        {
            text.Enabled = true;
        }
    }

    private void hide()
    {
        text!.Enabled = false;
        hiddenSeconds = 0;
    }

    /// <summary>True when the front-most element at <paramref name="pos"/> is another label.</summary>
    private bool hasOverlap(Vector2 pos)
    {
        raycaster = ScreenHitIndex.Of(Game);
        if (raycaster.FrontMost(pos) is not { } front || front.SceneObject == SceneObject)
        {
            return false;
        }
        return front.SceneObject.Tag == LabelTag;
    }
}
