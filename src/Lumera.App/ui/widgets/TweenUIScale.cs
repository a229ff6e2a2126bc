using System.Numerics;
using Lumera.Engine;

/// <summary>Grows its element from nothing to its own size and shrinks it back; it starts invisible.</summary>
public sealed class TweenUIScale : Component
{
    public float duration = 1f;
    public Easing curve;
    public float delayTime;
    public Vector3 originalScale;

    /// <summary>Changes when a grow or shrink starts, not when it ends.</summary>
    public bool grown;

    public void Grow()
    {
        reSize(originalScale);
        grown = true;
    }

    public void Shrink()
    {
        reSize(Vector3.Zero);
        grown = false;
    }

    public void Toggle()
    {
        if (grown)
        {
            Shrink();
        }
        else
        {
            Grow();
        }
    }

    protected override void OnFirstFrame()
    {
        originalScale = currentScale();
        scaleElement(Vector3.Zero);
    }

    private void reSize(Vector3 desiredScale) =>
        Game.Tweens.Value(SceneObject, currentScale(), desiredScale, duration, scaleElement)
            .SetDelay(delayTime)
            .SetEasing(curve);

    // A screen element scales by its rectangle, anything else by its transform.
    private Vector3 currentScale() =>
        SceneObject.GetComponent<ControlRect>() is { } rect ? new Vector3(rect.Scale, Transform.LocalScale.Z) : Transform.LocalScale;

    private void scaleElement(Vector3 scale)
    {
        if (SceneObject.GetComponent<ControlRect>() is { } rect)
        {
            rect.Scale = new Vector2(scale.X, scale.Y);
            return;
        }
        Transform.LocalScale = scale;
    }
}
