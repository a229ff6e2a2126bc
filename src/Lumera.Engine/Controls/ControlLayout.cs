using System.Drawing;
using System.Numerics;

namespace Lumera.Engine;

/// <summary>The layout pass: places rectangles top-down and measures the sizes that layout groups and scroll views ask for.</summary>
internal static class ControlLayout
{
    /// <summary>Places <paramref name="node"/> at <paramref name="rect"/> (its content and aspect fitters may change it) and then its children.</summary>
    public static void Place(ControlRect node, RectangleF rect, Matrix3x2 parentToScreen)
    {
        if (live<ContentSizeFitter>(node) is { } content)
        {
            var width = content.FitWidth ? Preferred(node, 0, rect.Width) : rect.Width;
            var height = content.FitHeight ? Preferred(node, 1, width) : rect.Height;
            rect = new RectangleF(
                rect.X + (rect.Width - width) * node.Pivot.X,
                rect.Y + (rect.Height - height) * node.Pivot.Y,
                width,
                height);
        }
        if (live<ProportionFitter>(node) is { } fitter && node.ParentRect is { } parent)
        {
            rect = fitter.Fit(rect, node.Pivot, parent.LocalRect);
        }
        node.SetPlacement(rect, parentToScreen);
        var group = live<LayoutGroup>(node);
        var scroll = live<ScrollView>(node);
        // Walked in place rather than through Children: the pass runs every frame, over every control.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (RectOf(children[i]) is not { } child || (group is not null && IsLaidOut(child)))
            {
                continue;
            }
            if (scroll is not null && child == scroll.Content)
            {
                scroll.PlaceContent(node, child);
                continue;
            }
            Place(child, child.RectIn(node.LocalRect), node.ToScreen);
        }
        group?.Arrange(node);
    }

    /// <summary>The active children that carry a rectangle, in hierarchy order.</summary>
    public static List<ControlRect> Children(ControlRect node)
    {
        var children = new List<ControlRect>(node.Transform.ChildCount);
        foreach (var child in node.Transform.Children)
        {
            if (RectOf(child) is { } rect)
            {
                children.Add(rect);
            }
        }
        return children;
    }

    /// <summary>The rectangle of <paramref name="child"/> when it is active and carries one, else null.</summary>
    public static ControlRect? RectOf(Transform child) =>
        child.SceneObject.ActiveSelf ? child.SceneObject.GetComponent<ControlRect>() : null;

    /// <summary>True when a layout group of the parent positions this child.</summary>
    public static bool IsLaidOut(ControlRect child) => live<LayoutElement>(child) is not { IgnoreLayout: true };

    /// <summary>The size the control asks for on <paramref name="axis"/> (0 across, 1 down); <paramref name="width"/> is the width it will get, for wrapping text.</summary>
    public static float Preferred(ControlRect node, int axis, float width)
    {
        var element = live<LayoutElement>(node);
        var preferred = element?.PreferredOn(axis) is >= 0 and var set
            ? set
            : live<LayoutGroup>(node) is { } group
                ? group.SizeOf(node, axis, width, Preferred)
                : live<TextView>(node) is { } text
                    ? text.PreferredSize(width)[axis]
                    : OwnSize(node, axis);
        return Math.Max(preferred, Minimum(node, axis, width));
    }

    /// <summary>The smallest size the control accepts on <paramref name="axis"/>.</summary>
    public static float Minimum(ControlRect node, int axis, float width) =>
        live<LayoutElement>(node)?.MinimumOn(axis) is >= 0 and var set
            ? set
            : live<LayoutGroup>(node) is { } group ? group.SizeOf(node, axis, width, Minimum) : 0;

    /// <summary>The size the control's anchors give it inside its parent's last placed rectangle.</summary>
    public static float OwnSize(ControlRect node, int axis)
    {
        var rect = node.RectIn(node.ParentRect?.LocalRect ?? RectangleF.Empty);
        return axis == 0 ? rect.Width : rect.Height;
    }

    private static T? live<T>(ControlRect node)
        where T : Component
    {
        // A loop over the list itself: asked several times per control per frame, an enumeration would allocate each time.
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T { IsDestroyed: false, Enabled: true } component)
            {
                return component;
            }
        }
        return null;
    }
}
