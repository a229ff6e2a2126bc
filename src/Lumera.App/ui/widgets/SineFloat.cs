using System.Numerics;
using Lumera.Engine;

/// <summary>Bobs an object in its local x/y plane; one swing takes 2π times the period.</summary>
public sealed class SineFloat : Component
{
    public Vector3 original;
    public float magnitudeY = 1f;
    public float periodY = 1f;
    public float magnitudeX = 1f;
    public float periodX = 1f;

    protected override void OnFirstFrame() => original = Transform.LocalPosition;

    protected override void OnFrame()
    {
        var t = (float)Game.Time.TimeSinceStart;
        Transform.LocalPosition = new Vector3(
            original.X + magnitudeX * MathF.Sin(t / periodX),
            original.Y + magnitudeY * MathF.Sin(t / periodY),
            Transform.LocalPosition.Z);
    }
}
