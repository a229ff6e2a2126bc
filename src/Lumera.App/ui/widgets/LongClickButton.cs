/*
 * Adds up frame time while the pointer is down and, at requiredHoldTime, switches off the Button
 * on the same object and invokes onLongClick. The button stays off until the next press, when
 * OnPointerDown switches it on again.
 */
using Lumera.Engine;

/// <summary>A separate action for pressing and holding a push button; the release after a long press is no click.</summary>
public sealed class LongClickButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool pointerDown;
    public float pointerDownTimer;
    public HapticFeedbackType toolTipPopUpFeedback = HapticFeedbackType.ImpactMedium;
    public float requiredHoldTime = 0.5f;
    public CallbackList onLongClick = new();
    public Button? normalClickButton;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (normalClickButton is not null)
        {
            normalClickButton.Interactable = true;
        }
        pointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        pointerDownTimer = 0;
    }

    protected override void OnFirstFrame() => normalClickButton = SceneObject.GetComponent<Button>();

    protected override void OnFrame()
    {
        if (!pointerDown)
        {
            return;
        }
        pointerDownTimer += Game.Time.DeltaTime;
        if (pointerDownTimer < requiredHoldTime)
        {
            return;
        }
        if (normalClickButton is not null)
        {
            // Done while the pointer is still down, so the button is already off when the release
            // arrives.
            normalClickButton.Interactable = false;
        }
        onLongClick.Invoke();
        HapticFeedback.Trigger(toolTipPopUpFeedback);
        // Ends the count, so one hold fires once however long it lasts.
        pointerDown = false;
        pointerDownTimer = 0;
    }
}
