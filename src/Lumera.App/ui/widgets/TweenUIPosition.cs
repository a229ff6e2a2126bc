using System.Numerics;
using Lumera.Engine;

/// <summary>Slides its element between its rest position and a target, relative to its anchors.</summary>
public sealed class TweenUIPosition : Component
{
    public Vector2 target;
    public float duration = 0.25f;
    public Easing curve;
    public float delayTime;
    public ControlRect? rect;
    public Vector2 originalPosition;
    public bool playOnStart;

    public void Move() => tween(target);

    public void Restore() => tween(originalPosition);

    /// <summary>Slides across to <paramref name="destinationX"/>, keeping the element's current height in its parent.</summary>
    public void MoveX(float destinationX)
    {
        if (rect is null)
        {
            return;
        }
        tween(new Vector2(destinationX, rect.LocalPosition.Y));
    }

    protected override void OnCreated()
    {
        rect = ControlRect.Of(SceneObject);
        originalPosition = rect.AnchoredPosition;
        if (playOnStart)
        {
            tween(target);
        }
    }

    private void tween(Vector2 destination)
    {
        var own = rect!;
        Game.Tweens.Value(SceneObject, own.AnchoredPosition, destination, duration, p => own.AnchoredPosition = p)
            .SetDelay(delayTime)
            .SetEasing(curve);
    }
}
