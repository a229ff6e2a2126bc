using System.Collections;
using Lumera.Engine;

/// <summary>The intro splash: plays its sound, fades its picture in, holds it, fades it out, then hides itself.</summary>
public sealed class Intro : Component
{
    public Image? image;
    public List<SoundClip> introSound = [];
    public float secondsToFadeIn = 1f;
    public float secondsToStay = 2f;
    public float secondsToFadeOut = 1f;

    /// <summary>The settings key that, holding 1, keeps the intro from showing.</summary>
    public const string NeverShowKey = "NeverShowIntroAgain";

    public void FadeIn() => fade(1f, secondsToFadeIn);

    public void FadeOut() => fade(0f, secondsToFadeOut);

    protected override void OnFirstFrame() => StartRoutine(play());

    private IEnumerator play()
    {
        if (introSound.Count > 0)
        {
            SoundManager.Instance?.Play(introSound, 1f);
        }
        setAlpha(0f);
        FadeIn();
        yield return Wait.Seconds(secondsToFadeIn);
        yield return Wait.Seconds(secondsToStay);
        FadeOut();
        yield return Wait.Seconds(secondsToFadeOut);
        SceneObject.SetActive(false);
    }

    // What lies on the picture fades with it.
    private void fade(float alpha, float seconds)
    {
        foreach (var control in faded())
        {
            var target = control;
            Game.Tweens.Value(SceneObject, target.Color.A, alpha, seconds, a => target.Color = target.Color.WithAlpha(a)).SetEasing(Easing.Linear);
        }
    }

    private void setAlpha(float alpha)
    {
        foreach (var control in faded())
        {
            control.Color = control.Color.WithAlpha(alpha);
        }
    }

    private IEnumerable<Control> faded() =>
        image is null ? [] : image.SceneObject.GetComponentsInChildren<Control>(includeInactive: true);
}
