using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Reads the window's keyboard, mouse and file drops; the mouse is the primary pointer.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys = buildKeyMap();

    public void Read(InputReading reading)
    {
        reading.PointerPosition = RL.GetMousePosition();
        reading.PrimaryDown = RL.IsMouseButtonDown(MouseButton.Left);
        reading.Wheel = RL.GetMouseWheelMove();
        reading.KeysDown.Clear();
        foreach (var (key, raylibKey) in keys)
        {
            if (RL.IsKeyDown(raylibKey))
            {
                reading.KeysDown.Add(key);
            }
            if (RL.IsKeyPressedRepeat(raylibKey))
            {
                reading.KeysRepeated.Add(key);
            }
        }
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            reading.Typed.AddRange(char.ConvertFromUtf32(c));
        }
        if (RL.IsFileDropped())
        {
            readDroppedFiles(reading);
        }
    }

    public string? GetClipboardText() => RL.GetClipboardText_();

    public void SetClipboardText(string text) => RL.SetClipboardText(text);

    private static unsafe void readDroppedFiles(InputReading reading)
    {
        var dropped = RL.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < dropped.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)dropped.Paths[i]) is { Length: > 0 } path)
                {
                    reading.DroppedFiles.Add(path);
                }
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(dropped);
        }
    }

    private static (Key, KeyboardKey)[] buildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Grave, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
