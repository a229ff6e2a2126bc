using Lumera.Engine;

/// <summary>Haptic feedback of one kind for an event configured with the scene.</summary>
public sealed class HapticFeedbackEvent : Component
{
    public HapticFeedbackType feedBackType = HapticFeedbackType.ImpactMedium;

    public void Feedback() => HapticFeedback.Trigger(feedBackType);
}
