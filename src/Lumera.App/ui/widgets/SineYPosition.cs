/*
 * Sets the element each frame to its first-frame anchored position plus a sine of the elapsed
 * time, so the offset never accumulates and x stays fixed.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>Bobs a screen element up and down; one swing takes <see cref="periodInSeconds"/>.</summary>
public sealed class SineYPosition : Component
{
    public float magnitudeInPixels = 10f;
    public float offsetInRadians;
    public float periodInSeconds = 1f;
    public ControlRect? rect;
    public Vector2 originalPosition;
    public float elapsed;

    protected override void OnFirstFrame()
    {
        rect = ControlRect.Of(SceneObject);
        originalPosition = rect.AnchoredPosition;
    }

    protected override void OnFrame()
    {
        elapsed += Game.Time.DeltaTime;
        // With the defaults, 0.25 s gives sin(π/2) = 1, so y is originalPosition.Y + 10.
        rect!.AnchoredPosition = new Vector2(
            originalPosition.X,
            originalPosition.Y + magnitudeInPixels * MathF.Sin(offsetInRadians + elapsed / periodInSeconds * 2 * MathF.PI));
    }
}
