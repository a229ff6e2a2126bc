using System.Numerics;

namespace Lumera.Engine;

/// <summary>Reads the pointer once per frame and sends press, release, click, hold, drag and wheel to the controls under it; holds the keyboard focus.</summary>
/// <remarks>
/// An event goes to the nearest object that handles it, the object of the front-most control under
/// the pointer or one of its parents, and there to every live component that handles it, in their
/// order. Release, hold and drag go to the objects the press found; a click needs the release over
/// the same click object and no drag. A press also moves the focus to the nearest
/// <see cref="ISelectHandler"/>, or clears it.
/// </remarks>
public sealed class ControlEventSystem : Component
{
    private readonly PointerEventData data = new();
    private SceneObject? upTarget;
    private SceneObject? holdTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private double pressTime;
    private bool dragging;

    /// <summary>How far, in window pixels, the pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The controls under the pointer this frame, front-most first.</summary>
    public IReadOnlyList<ControlHit> Hits { get; private set; } = [];

    /// <summary>True when a control lies under the pointer, so the scene behind it should leave the pointer alone.</summary>
    public bool IsPointerOverControl => Hits.Count > 0;

    /// <summary>The object under the pointer when the primary pointer went down, while it is held.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>What holds the keyboard focus, or null.</summary>
    public ISelectHandler? Selected { get; private set; }

    /// <summary>The live event system that came to life first, or null.</summary>
    public static ControlEventSystem? Of(Game game) => game.Controls.EventSystems is [var first, ..] ? first : null;

    /// <summary>True when the front-most control under the pointer belongs to <paramref name="target"/> or one of its children.</summary>
    public bool IsPointerOver(SceneObject target) => Hits is [var front, ..] && front.SceneObject.Transform.IsChildOf(target.Transform);

    /// <summary>Moves the keyboard focus; the old holder is told first.</summary>
    public void SetSelected(ISelectHandler? target)
    {
        if (ReferenceEquals(Selected, target))
        {
            return;
        }
        var old = Selected;
        Selected = target;
        old?.OnDeselect();
        target?.OnSelect();
    }

    protected override void OnFrame()
    {
        // A second system stays idle, so that no press is sent twice.
        if (Of(Game) == this)
        {
            Process();
        }
    }

    /// <summary>Takes this frame's pointer and sends its events.</summary>
    public void Process()
    {
        var input = Game.Input;
        Hits = ControlHits.At(Game, input.PointerPosition);
        data.Position = input.PointerPosition;
        data.Delta = input.PointerDelta;
        data.WheelDelta = input.WheelDelta;
        data.ShiftDown = input.ShiftDown;
        data.Hit = Hits is [var front, ..] ? front : null;
        if (Selected is Component { IsDestroyed: true })
        {
            Selected = null;
        }

        if (input.PrimaryPressed)
        {
            press();
        }
        if (PressedObject is not null && input.PrimaryDown)
        {
            data.HoldTime = (float)(Game.Time.UnscaledTime - pressTime);
            foreach (var handler in liveOn<IPointerHoldHandler>(holdTarget))
            {
                handler.OnPointerHold(data);
            }
            drag();
        }
        if (input.WheelDelta != 0)
        {
            foreach (var handler in liveOn<IScrollHandler>(nearest<IScrollHandler>(data.Hit?.SceneObject)))
            {
                handler.OnScroll(data);
            }
        }
        if (input.PrimaryReleased)
        {
            release();
        }
    }

    protected override void OnEnabled() => Game.Controls.EventSystems.Add(this);

    protected override void OnDisabled()
    {
        Game.Controls.EventSystems.Remove(this);
        SetSelected(null);
        clearPress();
    }

    private void press()
    {
        var start = data.Hit?.SceneObject;
        PressedObject = start;
        pressTime = Game.Time.UnscaledTime;
        data.PressPosition = data.Position;
        data.HoldTime = 0;
        dragging = false;
        SetSelected(liveOn<ISelectHandler>(nearest<ISelectHandler>(start)).FirstOrDefault());
        foreach (var handler in liveOn<IPointerDownHandler>(nearest<IPointerDownHandler>(start)))
        {
            handler.OnPointerDown(data);
        }
        upTarget = nearest<IPointerUpHandler>(start);
        holdTarget = nearest<IPointerHoldHandler>(start);
        clickTarget = nearest<IPointerClickHandler>(start);
        dragTarget = nearest<IDragHandler>(start);
    }

    private void drag()
    {
        var handlers = liveOn<IDragHandler>(dragTarget);
        if (handlers.Count == 0)
        {
            return;
        }
        if (!dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            dragging = true;
            foreach (var handler in handlers)
            {
                handler.OnBeginDrag(data);
                handler.OnDrag(data);
            }
        }
        else if (dragging && data.Delta != Vector2.Zero)
        {
            foreach (var handler in handlers)
            {
                handler.OnDrag(data);
            }
        }
    }

    private void release()
    {
        foreach (var handler in liveOn<IPointerUpHandler>(upTarget))
        {
            handler.OnPointerUp(data);
        }
        if (dragging)
        {
            foreach (var handler in liveOn<IDragHandler>(dragTarget))
            {
                handler.OnEndDrag(data);
            }
        }
        else if (clickTarget is not null && nearest<IPointerClickHandler>(data.Hit?.SceneObject) == clickTarget)
        {
            foreach (var handler in liveOn<IPointerClickHandler>(clickTarget))
            {
                handler.OnPointerClick(data);
            }
        }
        clearPress();
    }

    private void clearPress()
    {
        PressedObject = null;
        upTarget = null;
        holdTarget = null;
        clickTarget = null;
        dragTarget = null;
        dragging = false;
    }

    /// <summary>The live components of <paramref name="target"/> that handle T, in their order; none once it is gone.</summary>
    private static List<T> liveOn<T>(SceneObject? target)
        where T : class
    {
        var handlers = new List<T>();
        if (target is { IsDestroyed: false })
        {
            foreach (var component in target.Components)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    handlers.Add(handler);
                }
            }
        }
        return handlers;
    }

    /// <summary><paramref name="start"/> or its nearest parent with a live component that handles T, or null.</summary>
    private static SceneObject? nearest<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (liveOn<T>(t.SceneObject).Count > 0)
            {
                return t.SceneObject;
            }
        }
        return null;
    }
}
