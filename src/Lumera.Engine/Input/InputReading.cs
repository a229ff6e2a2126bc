using System.Numerics;

namespace Lumera.Engine;

/// <summary>The raw state of the input devices at the start of a frame, as an <see cref="IInputSource"/> reports it.</summary>
/// <remarks>Positions are window pixels with the origin at the top left.</remarks>
public sealed class InputReading
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer (the left mouse button) is held.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>Wheel notches turned since the last reading; positive away from the user.</summary>
    public float Wheel { get; set; }

    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Keys the system repeats this frame because they are held.</summary>
    public HashSet<Key> KeysRepeated { get; } = [];

    /// <summary>Characters typed since the last reading, in order.</summary>
    public List<char> Typed { get; } = [];

    /// <summary>Fingers on a touch screen, by id; empty on a machine without one.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = [];

    /// <summary>Paths of the files dropped on the window since the last reading.</summary>
    public List<string> DroppedFiles { get; } = [];

    /// <summary>Forgets what is reported per frame (wheel, repeats, typing, drops); held state stays.</summary>
    public void ClearFrameEvents()
    {
        Wheel = 0;
        KeysRepeated.Clear();
        Typed.Clear();
        DroppedFiles.Clear();
    }
}
