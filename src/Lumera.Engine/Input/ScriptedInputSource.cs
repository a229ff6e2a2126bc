using System.Globalization;
using System.Numerics;

namespace Lumera.Engine;

/// <summary>Input played from a script, frame by frame: for tests and for driving the program from outside.</summary>
/// <remarks>
/// One step a line: <c>FRAME COMMAND [ARGUMENTS]</c>, frames counted from 1 (the first reading);
/// blank lines and lines starting with <c>#</c> are skipped. Commands:
/// <c>move X Y</c> (pointer to window pixels), <c>down</c>, <c>up</c> (primary pointer),
/// <c>click X Y</c> (move and down, up on the next frame), <c>press KEY</c>, <c>release KEY</c>,
/// <c>key KEY[+KEY...]</c> (down together, up on the next frame), <c>type TEXT</c> (the rest of
/// the line, typed in that frame), <c>wheel NOTCHES</c>, <c>drop PATH</c> (the rest of the line, a file dropped
/// on the window in that frame). Keys are <see cref="Key"/> names.
/// </remarks>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(long Frame, Action<InputReading> Apply)> steps;
    private long frame;
    private string? clipboard;

    private ScriptedInputSource(List<(long Frame, Action<InputReading> Apply)> steps)
    {
        this.steps = steps;
        LastFrame = steps.Count == 0 ? 0 : steps.Max(s => s.Frame);
    }

    /// <summary>The frame of the script's last step.</summary>
    public long LastFrame { get; }

    /// <summary>Readings taken so far.</summary>
    public long Frame => frame;

    /// <summary>Reads a script; a line it cannot read throws a <see cref="FormatException"/> naming the line.</summary>
    public static ScriptedInputSource Parse(string script)
    {
        var steps = new List<(long Frame, Action<InputReading> Apply)>();
        var lines = script.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimStart();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            try
            {
                parseLine(line, steps);
            }
            catch (FormatException e)
            {
                throw new FormatException($"Input script line {i + 1} (\"{line.TrimEnd()}\"): {e.Message}", e);
            }
        }
        // Stable: steps of one frame apply in the order they were written.
        return new ScriptedInputSource([.. steps.OrderBy(s => s.Frame)]);
    }

    public static ScriptedInputSource Load(string path) => Parse(File.ReadAllText(path));

    public void Read(InputReading reading)
    {
        frame++;
        foreach (var (stepFrame, apply) in steps)
        {
            if (stepFrame == frame)
            {
                apply(reading);
            }
        }
    }

    public string? GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text;

    private static void parseLine(string line, List<(long Frame, Action<InputReading> Apply)> steps)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException("expected a frame and a command.");
        }
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
        {
            throw new FormatException($"\"{parts[0]}\" is not a frame number (1 or more).");
        }
        var argument = parts.Length > 2 ? parts[2] : string.Empty;
        switch (parts[1])
        {
            case "move":
                var to = point(argument);
                steps.Add((at, r => r.PointerPosition = to));
                break;
            case "down":
                steps.Add((at, r => r.PrimaryDown = true));
                break;
            case "up":
                steps.Add((at, r => r.PrimaryDown = false));
                break;
            case "click":
                var target = point(argument);
                steps.Add((at, r =>
                {
                    r.PointerPosition = target;
                    r.PrimaryDown = true;
                }
                ));
                steps.Add((at + 1, r => r.PrimaryDown = false));
                break;
            case "press":
                var held = key(argument);
                steps.Add((at, r => r.KeysDown.Add(held)));
                break;
            case "release":
                var freed = key(argument);
                steps.Add((at, r => r.KeysDown.Remove(freed)));
                break;
            case "key":
                var chord = argument.Split('+').Select(key).ToArray();
                steps.Add((at, r => r.KeysDown.UnionWith(chord)));
                steps.Add((at + 1, r => r.KeysDown.ExceptWith(chord)));
                break;
            case "type":
                if (parts.Length < 3)
                {
                    throw new FormatException("type needs a text.");
                }
                // The text is everything after "type ", spaces included.
                var text = line[(line.IndexOf("type", StringComparison.Ordinal) + 5)..];
                steps.Add((at, r => r.Typed.AddRange(text)));
                break;
            case "drop":
                if (parts.Length < 3)
                {
                    throw new FormatException("drop needs a path.");
                }
                // Like typed text, the path is the rest of the line: it may hold spaces.
                var path = line[(line.IndexOf("drop", StringComparison.Ordinal) + 5)..].TrimEnd();
                steps.Add((at, r => r.DroppedFiles.Add(path)));
                break;
            case "wheel":
                var notches = number(argument);
                steps.Add((at, r => r.Wheel += notches));
                break;
            default:
                throw new FormatException($"unknown command \"{parts[1]}\".");
        }
    }

    private static Vector2 point(string text)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length != 2)
        {
            throw new FormatException("expected two numbers, X and Y.");
        }
        return new Vector2(number(xy[0]), number(xy[1]));
    }

    private static float number(string text)
    {
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new FormatException($"\"{text.Trim()}\" is not a number.");
        }
        return value;
    }

    private static Key key(string name)
    {
        var trimmed = name.Trim();
        if (!Enum.TryParse<Key>(trimmed, ignoreCase: true, out var parsed) || parsed == Key.None || !Enum.IsDefined(parsed))
        {
            throw new FormatException($"\"{trimmed}\" is not a key.");
        }
        return parsed;
    }
}
