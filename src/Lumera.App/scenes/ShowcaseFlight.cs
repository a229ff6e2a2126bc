using System.Numerics;
using Lumera.Engine;

/// <summary>Flies the camera: arrows or WASD move it, a drag with the pointer turns it, the wheel or a pinch moves it along the view.</summary>
public sealed class ShowcaseFlight : Component
{
    private float yaw;
    private float pitch;
    private bool dragging;

    /// <summary>Scene units per second.</summary>
    public float Speed { get; set; } = 6f;

    /// <summary>Degrees per pixel of drag.</summary>
    public float TurnRate { get; set; } = 0.2f;

    /// <summary>Scene units per wheel notch.</summary>
    public float WheelStep { get; set; } = 1f;

    /// <summary>Scene units per pixel the pinch spreads.</summary>
    public float PinchStep { get; set; } = 0.05f;

    /// <summary>Set by the scene: true while the pointer is over a screen control, which then gets the drag.</summary>
    public Func<bool> PointerOverControl { get; set; } = () => false;

    /// <summary>Set by the scene: true while a control takes the keys, as a focused input field does.</summary>
    public Func<bool> KeyboardTaken { get; set; } = () => false;

    protected override void OnFirstFrame()
    {
        var forward = Transform.Forward;
        yaw = MathF.Atan2(forward.X, forward.Z);
        pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.PrimaryPressed)
        {
            // The press only starts a drag: its own movement may be the jump to where it happened.
            dragging = !PointerOverControl() && input.TouchCount < 2;
        }
        else if (!input.PrimaryDown)
        {
            dragging = false;
        }
        else if (dragging)
        {
            yaw += input.PointerDelta.X * TurnRate * MathF.PI / 180f;
            pitch = Math.Clamp(pitch - input.PointerDelta.Y * TurnRate * MathF.PI / 180f, -1.4f, 1.4f);
        }
        var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);

        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var right = new Vector3(flat.Z, 0, -flat.X);
        var move = KeyboardTaken()
            ? Vector3.Zero
            : (right * input.Axis("Horizontal") + flat * input.Axis("Vertical")) * Speed * Game.Time.UnscaledDeltaTime;
        if (input.WheelDelta != 0 && !PointerOverControl())
        {
            move += forward * input.WheelDelta * WheelStep;
        }
        if (input.TouchCount == 2 && input.Touches[1].Phase == TouchPhase.Moving)
        {
            var spread = Vector2.Distance(input.Touches[0].Position, input.Touches[1].Position)
                - Vector2.Distance(input.Touches[0].Position - input.Touches[0].Delta, input.Touches[1].Position - input.Touches[1].Delta);
            move += forward * spread * PinchStep;
        }
        Transform.Position += move;
    }
}
