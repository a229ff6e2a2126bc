/*
 * Each frame blends the unscaled frame time into a running average, whose inverse colours the
 * background and fills the text; either control may be absent.
 */
using System.Globalization;
using Lumera.Engine;

/// <summary>The smoothed frame rate as a number on a background whose colour grades it.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    public TextView? text;
    public Image? bg;
    public Color awesomeFPS = new(0.2f, 0.75f, 0.3f);
    public Color highFPS = new(0.55f, 0.8f, 0.25f);
    public Color medFPS = new(0.95f, 0.75f, 0.2f);
    public Color lowFPS = new(0.95f, 0.5f, 0.15f);
    public Color terribleFPS = new(0.85f, 0.15f, 0.15f);

    /// <summary>
    /// Bounds are exclusive: exactly 60 gives highFPS, exactly 15 terribleFPS.
    /// </summary>
    public Color FPSColor(float fps) =>
        fps > 60 ? awesomeFPS
        : fps > 50 ? highFPS
        : fps > 30 ? medFPS
        : fps > 15 ? lowFPS
        : terribleFPS;

    protected override void OnFirstFrame() => text = SceneObject.GetComponentInChildren<TextView>();

    protected override void OnFrame()
    {
        // Moves a tenth of the way to the newest time: 0.020 s, then a 0.030 s frame, gives 0.021,
        // about 48 fps.
        deltaTime += (Game.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        var fps = 1f / deltaTime;
        if (bg is not null)
        {
            bg.Color = FPSColor(fps);
        }
        if (text is not null)
        {
            // Rounds only the text, so 59.6 reads 60 yet keeps highFPS.
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.}", fps);
        }
    }
}
