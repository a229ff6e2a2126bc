using System.Numerics;
using Lumera.Engine;

/// <summary>A grip on the map's top-left corner: dragging it grows or shrinks the map, which keeps its bottom-right corner, between <see cref="MinSize"/> and half the window.</summary>
public sealed class MapResizeHandle : Component, IDragHandler
{
    public const float MinSize = 160;

    /// <summary>The map's rectangle, pivoted at its bottom-right corner.</summary>
    public ControlRect? map;

    private Vector2 startSize;

    /// <summary>The largest size the map takes in a window of <paramref name="window"/>: half of it each way.</summary>
    public static Vector2 MaxSize(Vector2 window) => Vector2.Max(new Vector2(MinSize), window / 2);

    /// <summary>The map's size after a drag of <paramref name="moved"/> from a start of <paramref name="start"/>: up and left grows it.</summary>
    public static Vector2 Resized(Vector2 start, Vector2 moved, Vector2 window) =>
        Vector2.Clamp(start - moved, new Vector2(MinSize), MaxSize(window));

    public void OnBeginDrag(PointerEventData eventData) => startSize = map?.Size ?? Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        if (map is not null)
        {
            map.Size = Resized(startSize, eventData.Position - eventData.PressPosition, Game.Screen.Size);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}
