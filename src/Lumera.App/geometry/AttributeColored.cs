using Lumera.Engine;

/// <summary>
/// A component that shows its feature in the bucket colour of its manager's active attribute: on its first frame, when it comes
/// back, and when the manager's colouring changes (<see cref="AttributeColoring"/>), not as a cost of every frame.
/// </summary>
public abstract class AttributeColored : Component
{
    /// <summary>Source of the active attribute and its colours; without one the feature keeps its own colour.</summary>
    public DatasetManager? datasetManager;

    private DatasetManager? joined;
    private bool started;

    /// <summary>Shows the colour the feature has under its manager's colouring as it stands now.</summary>
    public abstract void ApplyColor();

    /// <summary>The first frame's work that comes before the first colour.</summary>
    protected virtual void OnColoringStart()
    {
    }

    protected sealed override void OnFirstFrame()
    {
        started = true;
        OnColoringStart();
        ApplyColor();
        join();
    }

    // While it was off the colouring may have changed.
    protected sealed override void OnEnabled()
    {
        if (started)
        {
            ApplyColor();
            join();
        }
    }

    protected sealed override void OnDisabled()
    {
        if (joined is { } manager)
        {
            AttributeColoring.Of(Game).Leave(manager, this);
            joined = null;
        }
    }

    private void join()
    {
        if (datasetManager is { } manager)
        {
            AttributeColoring.Of(Game).Join(manager, this);
            joined = manager;
        }
    }
}
