using System.Numerics;

namespace Lumera.Engine;

/// <summary>Where the world texts one camera sees go on its view: standing centred on their projected positions, nearest first, and left out where a nearer one already stands.</summary>
/// <remarks>Reuses its buffers from frame to frame; a text's width is measured once, and again only when its string or the measurer changes.</remarks>
public sealed class WorldTextLayout
{
    /// <summary>Pixels of plate around the letters.</summary>
    public const float Padding = 4f;

    private const float cellSize = 64f;
    private const float measureSize = 16f;

    private readonly List<(float Depth, WorldText Text, Vector2 Anchor, float FontSize)> candidates = [];
    private readonly List<WorldTextPlacement> placed = [];
    private List<int>[] cells = [];
    private int columns;
    private int rows;

    /// <summary>The texts of <paramref name="texts"/> that show in <paramref name="camera"/>'s view, nearest first; none overlaps another.</summary>
    public IReadOnlyList<WorldTextPlacement> Compute(IReadOnlyList<WorldText> texts, Camera camera, ITextMeasurer measurer)
    {
        candidates.Clear();
        placed.Clear();
        var size = camera.ViewSize;
        var mask = camera.DrawnLayers;
        // Pixels per scene unit at depth 1: the projection's vertical focal length over half the view.
        var focal = camera.Projection.M22 * size.Y / 2;
        var viewProjection = camera.ViewProjection;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var text in texts)
        {
            if (text.Text.Length == 0 || (mask & (1 << text.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var screen = project(text.Transform.Position, viewProjection, eye, forward, size);
            // Behind the eye a projection comes out mirrored; such texts are not drawn at all, nor those beyond what the camera draws.
            if (!(screen.Z > camera.NearPlane) || screen.Z > camera.FarPlane || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            {
                continue;
            }
            var pixels = text.Height * MathF.Abs(text.Transform.LossyScale.Y) * focal / screen.Z;
            var fontSize = MathF.Round(Math.Clamp(pixels, text.MinPixelSize, Math.Max(text.MinPixelSize, text.MaxPixelSize)));
            candidates.Add((screen.Z, text, new Vector2(screen.X, screen.Y), fontSize));
        }
        candidates.Sort(static (a, b) => a.Text.AlwaysShown != b.Text.AlwaysShown ? (a.Text.AlwaysShown ? -1 : 1) : a.Depth.CompareTo(b.Depth));
        resetCells(size);
        foreach (var (_, text, anchor, fontSize) in candidates)
        {
            var extent = new Vector2(width(text, fontSize, measurer), measurer.LineHeight(fontSize)) + new Vector2(2 * Padding);
            var topLeft = anchor - new Vector2(extent.X / 2, extent.Y);
            // Whether its subject is drawn is asked last, of the few texts that would otherwise stand.
            if (topLeft.X > size.X || topLeft.Y > size.Y || topLeft.X + extent.X < 0 || topLeft.Y + extent.Y < 0 || (!text.AlwaysShown && covered(topLeft, extent)) || !text.SubjectDrawn)
            {
                continue;
            }
            occupy(topLeft, extent, placed.Count);
            placed.Add(new WorldTextPlacement(text, topLeft, extent, fontSize));
        }
        return placed;
    }

    /// <summary>As <see cref="Camera.ProjectToScreen(Vector3, float, float)"/>, with the camera's matrices worked out once for all texts.</summary>
    private static Vector3 project(Vector3 world, Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, Vector2 size)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        var depth = Vector3.Dot(world - eye, forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        return new Vector3(((clip.X / clip.W) + 1) / 2 * size.X, (1 - (clip.Y / clip.W)) / 2 * size.Y, depth);
    }

    // Kept on the text rather than in a table of strings here: as many texts as the scene holds, and no more.
    private static float width(WorldText text, float fontSize, ITextMeasurer measurer)
    {
        if (text.Measured is not { } measured || !ReferenceEquals(measured.Measurer, measurer) || !string.Equals(measured.Text, text.Text, StringComparison.Ordinal))
        {
            measured = (measurer, text.Text, measurer.MeasureWidth(text.Text, measureSize));
            text.Measured = measured;
        }
        return measured.Width * fontSize / measureSize;
    }

    private void resetCells(Vector2 size)
    {
        columns = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize));
        rows = Math.Max(1, (int)MathF.Ceiling(size.Y / cellSize));
        if (cells.Length < columns * rows)
        {
            cells = new List<int>[columns * rows];
            for (var i = 0; i < cells.Length; i++)
            {
                cells[i] = [];
            }
        }
        foreach (var cell in cells)
        {
            cell.Clear();
        }
    }

    private bool covered(Vector2 topLeft, Vector2 extent)
    {
        var (x0, y0, x1, y1) = cellRange(topLeft, extent);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                foreach (var index in cells[(y * columns) + x])
                {
                    var other = placed[index];
                    if (topLeft.X < other.TopLeft.X + other.Size.X && other.TopLeft.X < topLeft.X + extent.X
                        && topLeft.Y < other.TopLeft.Y + other.Size.Y && other.TopLeft.Y < topLeft.Y + extent.Y)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private void occupy(Vector2 topLeft, Vector2 extent, int index)
    {
        var (x0, y0, x1, y1) = cellRange(topLeft, extent);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                cells[(y * columns) + x].Add(index);
            }
        }
    }

    private (int X0, int Y0, int X1, int Y1) cellRange(Vector2 topLeft, Vector2 extent) => (
        Math.Clamp((int)(topLeft.X / cellSize), 0, columns - 1),
        Math.Clamp((int)(topLeft.Y / cellSize), 0, rows - 1),
        Math.Clamp((int)((topLeft.X + extent.X) / cellSize), 0, columns - 1),
        Math.Clamp((int)((topLeft.Y + extent.Y) / cellSize), 0, rows - 1));
}
