using System.Drawing;
using System.Numerics;

namespace Lumera.Engine;

/// <summary>A viewport onto a larger content control, moved by the wheel and by dragging, clipping what lies outside.</summary>
/// <remarks>
/// The content hangs from its anchors' top-left and grows to its preferred size (its layout group,
/// layout element or text) when that is larger than the size its anchors give it.
/// <see cref="ScrollPosition"/> is how far the content is moved up and left, kept between 0 and the
/// overhang.
/// </remarks>
public sealed class ScrollView : Component, IScrollHandler, IDragHandler
{
    /// <summary>The child that scrolls.</summary>
    public ControlRect? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>While the view is at the end of the content it stays there as the content grows, so a log shows its newest lines; scrolled back, it stays put.</summary>
    public bool FollowsEnd { get; set; }

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>How far the content is scrolled, in canvas units; 0 shows its top-left corner.</summary>
    public Vector2 ScrollPosition { get; set; }

    /// <summary>The largest scroll position the content allows, as of the last layout.</summary>
    public Vector2 MaxScroll { get; private set; }

    public ControlRect Rect => ControlRect.Of(SceneObject);

    /// <summary>The width of the bar along the right edge that shows where the view is; 0 shows none.</summary>
    public float ScrollbarWidth { get; set; } = 4f;

    public Color ScrollbarColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>The bar's thumb in the viewport's rectangle space, as long as the view is of the content; null when nothing overhangs.</summary>
    public RectangleF? VerticalThumb
    {
        get
        {
            var view = Rect.LocalRect;
            if (ScrollbarWidth <= 0 || MaxScroll.Y <= 0 || view.Height <= 0)
            {
                return null;
            }
            var length = view.Height * view.Height / (view.Height + MaxScroll.Y);
            var top = view.Y + (view.Height - length) * VerticalPosition;
            return new RectangleF(view.Right - ScrollbarWidth, top, ScrollbarWidth, length);
        }
    }

    /// <summary>The vertical position as a fraction: 0 at the top, 1 at the bottom.</summary>
    public float VerticalPosition
    {
        get => MaxScroll.Y <= 0 ? 0 : ScrollPosition.Y / MaxScroll.Y;
        set => ScrollPosition = ScrollPosition with { Y = Math.Clamp(value, 0, 1) * MaxScroll.Y };
    }

    public void OnScroll(PointerEventData eventData)
    {
        var step = eventData.WheelDelta * WheelStep;
        // The wheel moves the view along the axis it has, the vertical one first.
        ScrollPosition -= Vertical ? new Vector2(0, step) : Horizontal ? new Vector2(step, 0) : Vector2.Zero;
        ScrollPosition = clamp(ScrollPosition);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Rect.ScreenToLocal(eventData.Position) is not { } now || Rect.ScreenToLocal(eventData.Position - eventData.Delta) is not { } before)
        {
            return;
        }
        var moved = now - before;
        ScrollPosition = clamp(ScrollPosition - new Vector2(Horizontal ? moved.X : 0, Vertical ? moved.Y : 0));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    protected override void OnCreated() => Rect.ClipsChildren = true;

    internal void PlaceContent(ControlRect viewport, ControlRect content)
    {
        var view = viewport.LocalRect;
        var rect = content.RectIn(view);
        var width = Horizontal ? Math.Max(rect.Width, ControlLayout.Preferred(content, 0, rect.Width)) : rect.Width;
        var height = Vertical ? Math.Max(rect.Height, ControlLayout.Preferred(content, 1, width)) : rect.Height;
        var atEnd = ScrollPosition.Y >= MaxScroll.Y;
        MaxScroll = new Vector2(
            Horizontal ? Math.Max(0, rect.X + width - view.Right) : 0,
            Vertical ? Math.Max(0, rect.Y + height - view.Bottom) : 0);
        ScrollPosition = clamp(FollowsEnd && atEnd ? ScrollPosition with { Y = MaxScroll.Y } : ScrollPosition);
        var placed = new RectangleF(rect.X - ScrollPosition.X, rect.Y - ScrollPosition.Y, width, height);
        ControlLayout.Place(content, placed, viewport.ToScreen);
    }

    private Vector2 clamp(Vector2 position) => Vector2.Clamp(position, Vector2.Zero, MaxScroll);
}
