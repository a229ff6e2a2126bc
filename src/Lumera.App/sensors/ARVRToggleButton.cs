using System.Numerics;
using Lumera.Engine;

/// <summary>The two-position AR/VR switch: the chosen label lights up and a highlight slides behind it.</summary>
/// <remarks>It only animates itself; the scene drives the camera picture's fader from the same button.</remarks>
public sealed class ARVRToggleButton : Component
{
    public string state = "AR";

    public TweenUIColor? arText;

    public TweenUIColor? vrText;

    public Color textActiveColor = Color.Black;

    public Color textInactiveColor = Color.White;

    public float textTweenDuration = 0.5f;

    public Easing textFadeCurve = Easing.InOutQuad;

    public ControlRect? backgroundFill;

    public float bgFillARPos = 300;

    public float bgFillVRPos = 418;

    public float backgroundTweenDuration = 0.5f;

    public Easing fillCurve = Easing.InOutQuad;

    public void Toggle()
    {
        Game.Log.Info("Toggle! youre in " + state + " mode!");
        if (state == "AR")
        {
            ToggleToVR();
        }
        else
        {
            ToggleToAR();
        }
    }

    public void ToggleToAR()
    {
        Game.Log.Info("Toggle to AR");
        state = "AR";
        fade(vrText, textInactiveColor);
        fade(arText, textActiveColor);
        tweenPosition(bgFillARPos);
    }

    public void ToggleToVR()
    {
        Game.Log.Info("Toggle to VR");
        state = "VR";
        fade(vrText, textActiveColor);
        fade(arText, textInactiveColor);
        tweenPosition(bgFillVRPos);
    }

    /// <summary>One step of the highlight's slide.</summary>
    public void MoveGuiElement(Vector3 position)
    {
        if (backgroundFill is not null)
        {
            backgroundFill.AnchoredPosition = new Vector2(position.X, position.Y);
        }
    }

    protected override void OnFirstFrame()
    {
        foreach (var label in new[] { arText, vrText })
        {
            if (label is not null)
            {
                label.duration = textTweenDuration;
                label.curve = textFadeCurve;
            }
        }
        ToggleToAR();
    }

    private static void fade(TweenUIColor? label, Color color)
    {
        if (label is not null)
        {
            label.target = color;
            label.FadeColor();
        }
    }

    private void tweenPosition(float x)
    {
        if (backgroundFill is null)
        {
            return;
        }
        var start = new Vector3(backgroundFill.AnchoredPosition, 0);
        var destination = start with { X = x };
        Game.Tweens.CancelAll(SceneObject);
        Game.Tweens.Value(SceneObject, start, destination, backgroundTweenDuration, MoveGuiElement).SetEasing(fillCurve);
    }
}
