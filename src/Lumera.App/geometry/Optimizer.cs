using Lumera.Engine;

/// <summary>Switches chosen parts of its object off while the camera is far from it and back on when it comes near, checking four times a second.</summary>
/// <remarks>Only what this optimizer switched off is switched back on.</remarks>
public class Optimizer : Component
{
    public const float optimizerTickFrequency = 0.25f;

    /// <summary>Scene units beyond which the listed parts are off.</summary>
    public float optimizeDistance = 25f;

    public List<Component> behavioursToDisable = [];

    /// <summary>Mesh or polyline renderers.</summary>
    public List<Component> renderersToDisable = [];

    public List<SceneObject> objectsToSetInactive = [];

    public HashSet<Component> behavioursIveDisabled = [];

    public HashSet<Component> renderersIveDisabled = [];

    public HashSet<SceneObject> objectsIveSetInactive = [];

    public RepeatTimer checkTimer = new() { Frequency = optimizerTickFrequency };

    // Reused by every check.
    private readonly List<Component> componentScratch = [];
    private readonly List<Component> rendererScratch = [];
    private readonly List<SceneObject> objectScratch = [];

    private Camera? _camera;

    private Camera? camera => _camera is { IsActiveAndEnabled: true } ? _camera : _camera = Camera.Main(Game);

    protected override void OnCreated()
    {
        checkTimer.OnTimerFired += checkDistanceAndDisableComponents;
        // A random phase keeps objects placed in the same frame from all checking in the same frame.
        checkTimer.ResetWithTweakedStartTime(Game.Random.Value);
    }

    protected override void OnFirstFrame() => checkDistanceAndDisableComponents();

    protected override void OnFrame() => checkTimer.Tick(false);

    private void checkDistanceAndDisableComponents()
    {
        if (camera is not { } viewer)
        {
            return;
        }
        var far = System.Numerics.Vector3.Distance(viewer.Transform.Position, Transform.Position) > optimizeDistance;
        if (far)
        {
            switchOff(behavioursToDisable, behavioursIveDisabled);
            switchOff(renderersToDisable, renderersIveDisabled);
            foreach (var o in objectsToSetInactive)
            {
                if (o is { IsDestroyed: false, ActiveInHierarchy: true })
                {
                    o.SetActive(false);
                    objectsIveSetInactive.Add(o);
                }
            }
            return;
        }
        switchOn(behavioursIveDisabled, componentScratch);
        switchOn(renderersIveDisabled, rendererScratch);
        objectScratch.Clear();
        objectScratch.AddRange(objectsIveSetInactive);
        objectsIveSetInactive.Clear();
        foreach (var o in objectScratch)
        {
            if (!o.IsDestroyed)
            {
                o.SetActive(true);
            }
        }
    }

    private static void switchOff(List<Component> listed, HashSet<Component> record)
    {
        foreach (var c in listed)
        {
            if (c is { IsDestroyed: false, Enabled: true })
            {
                c.Enabled = false;
                record.Add(c);
            }
        }
    }

    private static void switchOn(HashSet<Component> record, List<Component> scratch)
    {
        scratch.Clear();
        scratch.AddRange(record);
        record.Clear();
        foreach (var c in scratch)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = true;
            }
        }
    }
}
