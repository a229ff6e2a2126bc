/// <summary>Haptic feedback; a desktop has nothing to vibrate, so every kind is felt as nothing.</summary>
public static class HapticFeedback
{
    /// <summary>Plays the feedback of <paramref name="type"/>: nothing on this host.</summary>
    public static void Trigger(HapticFeedbackType type)
    {
        _ = type;
    }

    public static void SelectionChange() => Trigger(HapticFeedbackType.SelectionChange);

    public static void ImpactLight() => Trigger(HapticFeedbackType.ImpactLight);

    public static void ImpactMedium() => Trigger(HapticFeedbackType.ImpactMedium);

    public static void ImpactHeavy() => Trigger(HapticFeedbackType.ImpactHeavy);

    public static void Success() => Trigger(HapticFeedbackType.Success);

    public static void Warning() => Trigger(HapticFeedbackType.Warning);

    public static void Failure() => Trigger(HapticFeedbackType.Failure);
}
