using System.Numerics;

namespace Lumera.Engine;

/// <summary>The input of the current frame: pointer, wheel, keys, typed text, the two keyboard axes and touches.</summary>
/// <remarks>
/// Positions are window pixels, top-left origin. Without a touch screen, holding Ctrl turns the
/// wheel into a two-finger pinch around the pointer: two touches appear while Ctrl is held, and
/// each notch spreads them by <see cref="PinchPixelsPerNotch"/>; the wheel itself then reads 0.
/// </remarks>
public sealed class InputState
{
    /// <summary>How far apart the two simulated fingers start.</summary>
    public const float PinchStartDistance = 200f;

    public const float PinchPixelsPerNotch = 20f;

    private static readonly Dictionary<string, (Key[] Negative, Key[] Positive)> axes = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = ([Key.Left, Key.A], [Key.Right, Key.D]),
        ["Vertical"] = ([Key.Down, Key.S], [Key.Up, Key.W]),
    };

    private readonly InputReading reading = new();
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly HashSet<Key> repeated = [];
    private readonly List<char> typed = [];
    private readonly List<string> dropped = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastTouches = [];
    private IInputSource? source;
    private string? localClipboard;
    private bool primaryDown;
    private bool hasRead;
    private float pinchDistance;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True while the primary pointer (left mouse button, or the single finger) is held.</summary>
    public bool PrimaryDown => primaryDown;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PrimaryPressed { get; private set; }

    /// <summary>True in the frame the primary pointer came up.</summary>
    public bool PrimaryReleased { get; private set; }

    /// <summary>Wheel notches of this frame; positive away from the user; 0 while Ctrl makes the wheel pinch.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>The fingers down this frame; touch 0 first.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Paths of the files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    public int TouchCount => touches.Count;

    public bool ShiftDown => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);

    public bool ControlDown => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    public bool AltDown => IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt);

    /// <summary>The system clipboard of the input source; without a source, a clipboard of this game alone.</summary>
    public string? ClipboardText
    {
        get => source is null ? localClipboard : source.GetClipboardText();
        set
        {
            if (source is null)
            {
                localClipboard = value;
            }
            else
            {
                source.SetClipboardText(value ?? string.Empty);
            }
        }
    }

    public bool IsKeyDown(Key key) => down.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool IsKeyPressed(Key key) => pressed.Contains(key);

    public bool IsKeyReleased(Key key) => released.Contains(key);

    /// <summary>True in the frame the key went down and in each frame the system repeats it while held: for editing keys.</summary>
    public bool IsKeyPressedOrRepeated(Key key) => pressed.Contains(key) || repeated.Contains(key);

    /// <summary>The axis "Horizontal" (left/A −1, right/D +1) or "Vertical" (down/S −1, up/W +1); opposite keys cancel.</summary>
    public float Axis(string name)
    {
        if (!axes.TryGetValue(name, out var keys))
        {
            throw new ArgumentException($"There is no input axis \"{name}\"; there are \"Horizontal\" and \"Vertical\".", nameof(name));
        }
        return (anyDown(keys.Positive) ? 1f : 0f) - (anyDown(keys.Negative) ? 1f : 0f);
    }

    // A loop, not Any with a method group: axes are read every frame, and each group would be a new delegate.
    private bool anyDown(Key[] keys)
    {
        foreach (var key in keys)
        {
            if (down.Contains(key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the snapshot of the frame that starts now from <paramref name="inputSource"/>; the backend calls this once per frame.</summary>
    public void Update(IInputSource inputSource)
    {
        source = inputSource;
        reading.ClearFrameEvents();
        inputSource.Read(reading);
        Update(reading);
    }

    /// <summary>Takes the snapshot of the frame that starts now from a reading.</summary>
    public void Update(InputReading now)
    {
        PointerDelta = hasRead ? now.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = now.PointerPosition;
        PrimaryPressed = now.PrimaryDown && !primaryDown;
        PrimaryReleased = !now.PrimaryDown && primaryDown;
        primaryDown = now.PrimaryDown;
        hasRead = true;

        pressed.Clear();
        released.Clear();
        foreach (var key in now.KeysDown)
        {
            if (!down.Contains(key))
            {
                pressed.Add(key);
            }
        }
        foreach (var key in down)
        {
            if (!now.KeysDown.Contains(key))
            {
                released.Add(key);
            }
        }
        down.Clear();
        down.UnionWith(now.KeysDown);
        repeated.Clear();
        repeated.UnionWith(now.KeysRepeated);
        typed.Clear();
        typed.AddRange(now.Typed);
        dropped.Clear();
        dropped.AddRange(now.DroppedFiles);

        var pinching = now.Touches.Count == 0 && ControlDown;
        WheelDelta = pinching ? 0 : now.Wheel;
        updateTouches(now, pinching);
    }

    private void updateTouches(InputReading now, bool pinching)
    {
        touches.Clear();
        if (pinching)
        {
            pinchDistance = lastTouches.Count == 2 ? Math.Max(0, pinchDistance + now.Wheel * PinchPixelsPerNotch) : PinchStartDistance;
            var half = new Vector2(pinchDistance / 2, 0);
            addTouch(0, now.PointerPosition - half);
            addTouch(1, now.PointerPosition + half);
        }
        else
        {
            foreach (var (id, position) in now.Touches)
            {
                addTouch(id, position);
            }
        }
        lastTouches.Clear();
        foreach (var touch in touches)
        {
            lastTouches[touch.Id] = touch.Position;
        }
    }

    private void addTouch(int id, Vector2 position)
    {
        if (!lastTouches.TryGetValue(id, out var last))
        {
            touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.New));
            return;
        }
        var delta = position - last;
        touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Resting : TouchPhase.Moving));
    }
}
