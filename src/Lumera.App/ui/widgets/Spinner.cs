using System.Numerics;
using Lumera.Engine;

/// <summary>A busy indicator: swings its element between its rest position and a target for as long as it exists; only the first leg waits.</summary>
public sealed class Spinner : Component
{
    public Vector2 target;
    public float duration = 0.5f;
    public Easing curve;
    public float delayTime;
    public ControlRect? rect;
    public Vector2 originalPosition;

    public void FirstMove() => tween(target, Restore, delayTime);

    public void Restore() => tween(originalPosition, Move, 0);

    public void Move() => tween(target, Restore, 0);

    protected override void OnFirstFrame()
    {
        rect = ControlRect.Of(SceneObject);
        originalPosition = rect.AnchoredPosition;
        FirstMove();
    }

    private void tween(Vector2 destination, Action nextfunc, float delay)
    {
        var own = rect!;
        Game.Tweens.Value(SceneObject, own.AnchoredPosition, destination, duration, p => own.AnchoredPosition = p)
            .SetDelay(delay)
            .SetEasing(curve)
            .SetOnComplete(nextfunc);
    }
}
