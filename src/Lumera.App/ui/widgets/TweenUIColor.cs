/*
 * Tweens the colour of the object's Control from its value at the call to the target, or back to
 * the colour captured in OnCreated; without a Control both calls do nothing.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>Fades the whole colour of its image or text.</summary>
public sealed class TweenUIColor : Component
{
    public Color target = Color.White;
    public float duration = 0.25f;
    public Easing curve;
    public float delayTime;
    public Control? image;
    public Color originalColor;

    public void FadeColor() => tween(target);

    public void RestoreColor() => tween(originalColor);

    protected override void OnCreated()
    {
        image = SceneObject.GetComponent<Control>();
        originalColor = image?.Color ?? Color.White;
    }

    private void tween(Color newColor)
    {
        if (image is not { } own)
        {
            return;
        }
        var from = own.Color;
        // The colour travels as a Vector4 with alpha in W, so each step overwrites all four
        // channels.
        Game.Tweens.Value(SceneObject, new Vector4(from.R, from.G, from.B, from.A), new Vector4(newColor.R, newColor.G, newColor.B, newColor.A), duration, c => own.Color = new Color(c.X, c.Y, c.Z, c.W))
            .SetDelay(delayTime)
            .SetEasing(curve);
    }
}
