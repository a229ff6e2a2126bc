using System.Numerics;

namespace Lumera.Engine;

/// <summary>Hit testing: the controls under a window point, front-most first.</summary>
public static class ControlHits
{
    /// <summary>Every live, hit-testable control whose rectangle holds <paramref name="point"/> and that no scroll view clips away there, front-most first.</summary>
    /// <remarks>Reads the layout of the last frame drawn, so it finds what the user saw.</remarks>
    public static IReadOnlyList<ControlHit> At(Game game, Vector2 point)
    {
        var hits = new List<ControlHit>();
        At(game, point, hits);
        return hits;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits at <paramref name="point"/>, front-most first: for callers that test every frame.</summary>
    public static void At(Game game, Vector2 point, List<ControlHit> results)
    {
        results.Clear();
        foreach (var canvas in Canvas.InDrawOrder(game))
        {
            if (canvas.BehindScene)
            {
                continue;
            }
            collect(canvas.Rect, point, results);
        }
        results.Reverse();
    }

    /// <summary>The front-most control under <paramref name="point"/>, or null.</summary>
    public static ControlHit? First(Game game, Vector2 point) => At(game, point) is [var first, ..] ? first : null;

    private static void collect(ControlRect node, Vector2 point, List<ControlHit> hits)
    {
        var inside = node.ContainsScreenPoint(point);
        if (inside)
        {
            var components = node.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Control { IsDestroyed: false, IsActiveAndEnabled: true, HitTestable: true } control && node.ScreenToLocal(point) is { } local)
                {
                    hits.Add(new ControlHit(control, local));
                }
            }
        }
        if (node.ClipsChildren && !inside)
        {
            return;
        }
        // Walked in place: hit tests run every frame, and a list per control would be garbage each time.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ControlLayout.RectOf(children[i]) is { } child)
            {
                collect(child, point, hits);
            }
        }
    }
}
