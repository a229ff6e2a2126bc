using Lumera.Engine;

/// <summary>A push button that locks itself after each press, showing its busy indicator, until its wait has run out.</summary>
public sealed class IntermittentButton : Button
{
    public float currentWaitPeriod;
    public float pressWaitPeriod = 3f;
    public SceneObject? spinnerGraphic;
    public bool waitingToBeReactivated;

    protected override void OnCreated()
    {
        base.OnCreated();
        OnClick.Add(() => setInteractable(false));
    }

    protected override void OnFrame()
    {
        currentWaitPeriod -= Game.Time.DeltaTime;
        if (currentWaitPeriod <= 0 && waitingToBeReactivated)
        {
            setInteractable(true);
        }
    }

    private void setInteractable(bool interactable)
    {
        Interactable = interactable;
        waitingToBeReactivated = !interactable;
        spinnerGraphic?.SetActive(!interactable);
        if (!interactable)
        {
            currentWaitPeriod = pressWaitPeriod;
        }
    }
}
