using Lumera.Engine;

/// <summary>Fades the opacity of its image, leaving its colour channels alone.</summary>
public sealed class TweenOpacity : Component
{
    /// <summary>Only its alpha is used.</summary>
    public Color target = Color.White;
    public float duration = 0.25f;
    public Easing curve;
    public float delayTime;
    public Image? image;
    public Color original;

    public void ChangeOpacity() => tween(target);

    public void RestoreOpacity() => tween(original);

    public void ToggleOpacity()
    {
        if (image is null)
        {
            return;
        }
        tween(image.Color.A != original.A ? original : target);
    }

    protected override void OnCreated()
    {
        image = SceneObject.GetComponent<Image>();
        original = image?.Color ?? Color.White;
    }

    private void tween(Color targetOpacity)
    {
        if (image is not { } own)
        {
            return;
        }
        var from = own.Color;
        Game.Tweens.Value(SceneObject, from.A, targetOpacity.A, duration, a => changeOpacity(own, a))
            .SetDelay(delayTime)
            .SetEasing(curve);
    }

    // The channels are read at each step, so a colour fade running beside this one keeps its hue.
    private static void changeOpacity(Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
