using Lumera.Engine;

/// <summary>A value that follows its target at a bounded speed, after every frame's updates: the fade of the camera picture and of the data material.</summary>
public sealed class FaderHelper : Component
{
    public float currentValue = 1;

    /// <summary>Units per second.</summary>
    public float fadeSpeed = 1;

    public float targetValue = 1;

    public bool useQuadraticCurve;

    /// <summary>The value, squared when the quadratic curve is on.</summary>
    public float CurrentValue => useQuadraticCurve ? currentValue * currentValue : currentValue;

    public float TargetValue
    {
        get => targetValue;
        set => targetValue = value;
    }

    protected override void OnAfterFrame()
    {
        var step = Game.Time.DeltaTime * fadeSpeed;
        currentValue = currentValue < targetValue
            ? Math.Min(targetValue, currentValue + step)
            : Math.Max(targetValue, currentValue - step);
    }
}
