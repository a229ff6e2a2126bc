using System.Drawing;
using System.Numerics;
using Lumera.Engine;

/// <summary>The hit-testable controls of a game's canvases in a coarse grid, built at most once per frame, so that thousands of point tests stay cheap.</summary>
/// <remarks>It sees the controls where the frame's last layout put them, as they were drawn, and tests their upright screen rectangles.</remarks>
public sealed class ScreenHitIndex
{
    private const float cellSize = 64f;

    private readonly Dictionary<(int X, int Y), List<int>> cells = [];
    private readonly List<(RectangleF Rect, Control Control)> entries = [];
    private readonly Stack<List<int>> spare = new();
    private long builtFrame = -1;

    /// <summary>The index of <paramref name="game"/>, brought up to date for its current frame.</summary>
    public static ScreenHitIndex Of(Game game)
    {
        var index = game.Services.Get<ScreenHitIndex>();
        if (index.builtFrame != game.Time.FrameCount)
        {
            index.build(game);
        }
        return index;
    }

    /// <summary>The front-most live, hit-testable control whose rectangle holds <paramref name="point"/> (window pixels), or null.</summary>
    public Control? FrontMost(Vector2 point)
    {
        if (!cells.TryGetValue(cellOf(point), out var list))
        {
            return null;
        }
        // Entries are in draw order, so the last match is in front.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var (rect, control) = entries[list[i]];
            if (rect.Contains(point.X, point.Y) && control.IsActiveAndEnabled)
            {
                return control;
            }
        }
        return null;
    }

    private void build(Game game)
    {
        builtFrame = game.Time.FrameCount;
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        cells.Clear();
        entries.Clear();
        foreach (var canvas in Canvas.InDrawOrder(game))
        {
            collect(canvas.Rect);
        }
    }

    // Walks the transforms directly: this runs over every control each frame and must not allocate per node.
    private void collect(ControlRect node)
    {
        var components = node.SceneObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Control { HitTestable: true, IsActiveAndEnabled: true } control)
            {
                add(screenRect(node), control);
            }
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && child.GetComponent<ControlRect>() is { } rect)
            {
                collect(rect);
            }
        }
    }

    private static RectangleF screenRect(ControlRect node)
    {
        var local = node.LocalRect;
        var toScreen = node.ToScreen;
        var a = Vector2.Transform(new Vector2(local.Left, local.Top), toScreen);
        var b = Vector2.Transform(new Vector2(local.Right, local.Top), toScreen);
        var c = Vector2.Transform(new Vector2(local.Right, local.Bottom), toScreen);
        var d = Vector2.Transform(new Vector2(local.Left, local.Bottom), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void add(RectangleF rect, Control control)
    {
        var index = entries.Count;
        entries.Add((rect, control));
        var (x0, y0) = cellOf(new Vector2(rect.Left, rect.Top));
        var (x1, y1) = cellOf(new Vector2(rect.Right, rect.Bottom));
        // A control as large as the screen sits in every cell; the grid stays bounded by the window.
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (!cells.TryGetValue((x, y), out var list))
                {
                    list = spare.Count > 0 ? spare.Pop() : [];
                    cells[(x, y)] = list;
                }
                list.Add(index);
            }
        }
    }

    private static (int X, int Y) cellOf(Vector2 point) =>
        ((int)MathF.Floor(Math.Clamp(point.X, -cellSize, 8192) / cellSize), (int)MathF.Floor(Math.Clamp(point.Y, -cellSize, 8192) / cellSize));
}
