using System.Collections;

namespace Lumera.Engine;

/// <summary>A piece of behaviour attached to a scene object, called by the frame loop through its hooks.</summary>
/// <remarks>
/// The hooks, each called by the engine only:
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the component is added (in a scene or template
/// being built: once the whole tree is built), or when its object first becomes active in the
/// hierarchy if it was added to an inactive one.</item>
/// <item><see cref="OnEnabled"/>: each time it becomes live (created, enabled, and its object
/// active in the hierarchy), right after <see cref="OnCreated"/> the first time.</item>
/// <item><see cref="OnFirstFrame"/>: once, in the first frame in which it is live, before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/>: once per frame while live.</item>
/// <item><see cref="OnAfterFrame"/>: once per frame while live, after every component's <see cref="OnFrame"/>, the routines and the tweens.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being live, and before it is destroyed.</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which it or its object was destroyed, if it was created.</item>
/// <item><see cref="OnScreenPass"/>: while drawing, after the screen controls, for immediate drawing over them.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Game Game => SceneObject.Game;

    /// <summary>A disabled component gets no frame hooks; enabling it again calls <see cref="OnEnabled"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                Game.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>True while the component gets its frame hooks: created, enabled, its object active in the hierarchy, not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsLive { get; set; }

    internal bool HadFirstFrame { get; set; }

    internal bool DestroyPending { get; set; }

    /// <summary>True once it started a routine, so that a destroy looks for routines to stop only then.</summary>
    internal bool StartedRoutines { get; set; }

    internal bool WantsLive => IsCreated && enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true };

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        StartedRoutines = true;
        return Game.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Game.Lifecycle.Destroy(this);

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallAfterFrame() => OnAfterFrame();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallScreenPass() => OnScreenPass();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnScreenPass()
    {
    }
}
