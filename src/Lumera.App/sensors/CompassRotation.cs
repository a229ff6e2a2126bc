using System.Globalization;
using System.Numerics;
using Lumera.Engine;

/// <summary>Turns its object's yaw towards the filtered compass heading, a fifth of the way each frame, and shows the heading over the screen.</summary>
public sealed class CompassRotation : Component
{
    public float smoothingFactor = 0.5f;

    public LowpassFilterCompass? compass;

    protected override void OnFirstFrame() => compass = new LowpassFilterCompass(smoothingFactor, Game);

    protected override void OnFrame() =>
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, EulerAngles.ToRotation(0, compass!.TrueHeading, 0), 0.2f);

    protected override void OnScreenPass()
    {
        if (compass is not null)
        {
            Game.Backend?.DrawScreenText(compass.TrueHeading.ToString(CultureInfo.InvariantCulture), new Vector2(10, 10), Game.Screen.Width / 40, Color.White);
        }
    }
}
