using System.Globalization;
using Lumera.Engine;

/// <summary>A label that shows one calibration value in force, once per frame; its text is on its own object unless the scene set one.</summary>
public abstract class CalibrationValueText : Component
{
    public TextView? text;

    protected Camera? mainCamera => Camera.Main(Game);

    /// <summary>The value shown, or null while there is nothing to show.</summary>
    protected abstract float? shownValue { get; }

    protected override void OnFirstFrame() => text ??= SceneObject.GetComponent<TextView>();

    protected override void OnFrame()
    {
        if (text is not null && shownValue is { } shown)
        {
            text.Text = shown.ToString(CultureInfo.InvariantCulture);
        }
    }
}
