using Lumera.Engine;

/// <summary>An on/off switch: its background fades and its knob slides when, and only when, its state changes.</summary>
public sealed class ToggleSwitch : Component
{
    public TweenOpacity? backgroundColorImage;
    public TweenUIPosition? sliderButton;
    public bool isOn;

    public void TurnOn()
    {
        if (isOn)
        {
            return;
        }
        isOn = true;
        backgroundColorImage?.ChangeOpacity();
        sliderButton?.Move();
    }

    public void TurnOff()
    {
        if (!isOn)
        {
            return;
        }
        isOn = false;
        backgroundColorImage?.RestoreOpacity();
        sliderButton?.Restore();
    }

    public void Toggle()
    {
        if (isOn)
        {
            TurnOff();
        }
        else
        {
            TurnOn();
        }
    }

    // Animates into the state it was given.
    protected override void OnFirstFrame()
    {
        isOn = !isOn;
        Toggle();
    }
}
