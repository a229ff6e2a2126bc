using System.Collections.Concurrent;
using System.Reflection;

namespace Lumera.Engine;

/// <summary>Keeps every component's hooks in step with its state and runs the frame's hook phases.</summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Hooks> overrides = new();

    private readonly Game game;
    private readonly ComponentList all = new();
    private readonly ComponentList frameHooks = new();
    private readonly ComponentList afterFrameHooks = new();
    private readonly ComponentList screenPassHooks = new();
    private readonly List<Component> pendingFirstFrame = [];
    private readonly List<object> destroyQueue = [];
    private readonly List<Component> builtWhileSuspended = [];
    private Component[] walk = [];
    private int buildDepth;

    /// <summary>The hooks with a list of their own that a component type overrides.</summary>
    [Flags]
    private enum Hooks
    {
        None = 0,
        Frame = 1,
        AfterFrame = 2,
        ScreenPass = 4,
    }

    public Lifecycle(Game game)
    {
        this.game = game;
    }

    /// <summary>Every component in the order added; destroyed ones among them until they are dropped.</summary>
    public IReadOnlyList<Component> All => all.Items;

    /// <summary>Runs <paramref name="build"/> with hooks held back until the whole tree is built, as a scene or template is.</summary>
    public T Build<T>(Func<T> build)
    {
        buildDepth++;
        try
        {
            return build();
        }
        finally
        {
            if (--buildDepth == 0)
            {
                var built = builtWhileSuspended.ToArray();
                builtWhileSuspended.Clear();
                foreach (var component in built)
                {
                    Refresh(component);
                }
            }
        }
    }

    public void Added(Component component)
    {
        all.Add(component);
        var hooks = hooksOf(component.GetType());
        if (hooks.HasFlag(Hooks.Frame))
        {
            frameHooks.Add(component);
        }
        if (hooks.HasFlag(Hooks.AfterFrame))
        {
            afterFrameHooks.Add(component);
        }
        if (hooks.HasFlag(Hooks.ScreenPass))
        {
            screenPassHooks.Add(component);
        }
        Refresh(component);
    }

    /// <summary>Calls the creation, enable or disable hook the component's state now asks for.</summary>
    public void Refresh(Component component)
    {
        if (buildDepth > 0)
        {
            builtWhileSuspended.Add(component);
            return;
        }
        if (component.IsDestroyed)
        {
            return;
        }
        if (!component.IsCreated && component.SceneObject.ActiveInHierarchy)
        {
            component.IsCreated = true;
            call(component, static c => c.CallCreated());
        }
        var live = component.WantsLive;
        if (live == component.IsLive)
        {
            return;
        }
        component.IsLive = live;
        if (live)
        {
            if (!component.HadFirstFrame)
            {
                pendingFirstFrame.Add(component);
            }
            call(component, static c => c.CallEnabled());
        }
        else
        {
            call(component, static c => c.CallDisabled());
        }
    }

    public void RefreshTree(SceneObject root)
    {
        foreach (var t in SceneObject.Descend(root.Transform).ToArray())
        {
            foreach (var component in t.SceneObject.Components.ToArray())
            {
                Refresh(component);
            }
        }
    }

    public void Destroy(SceneObject target)
    {
        if (!target.IsDestroyed && !target.DestroyPending)
        {
            target.DestroyPending = true;
            destroyQueue.Add(target);
        }
    }

    public void Destroy(Component target)
    {
        if (!target.IsDestroyed && !target.DestroyPending)
        {
            target.DestroyPending = true;
            destroyQueue.Add(target);
        }
    }

    /// <summary>Runs the first-frame hooks due; the real seconds they took, read on <paramref name="clock"/> only when any were due.</summary>
    public double RunFirstFrameHooks(IClock clock)
    {
        if (pendingFirstFrame.Count == 0)
        {
            return 0;
        }
        var start = clock.Now;
        var due = pendingFirstFrame.ToArray();
        pendingFirstFrame.Clear();
        foreach (var component in due)
        {
            // One that was disabled meanwhile is queued again when it becomes live.
            if (component.IsLive && !component.HadFirstFrame)
            {
                component.HadFirstFrame = true;
                call(component, static c => c.CallFirstFrame());
            }
        }
        return Math.Max(0, clock.Now - start);
    }

    public void RunFrameHooks() => runEach(frameHooks, static c => c.CallFrame());

    public void RunAfterFrameHooks() => runEach(afterFrameHooks, static c => c.CallAfterFrame());

    public void RunScreenPassHooks() => runEach(screenPassHooks, static c => c.CallScreenPass());

    /// <summary>Destroys what was marked this frame, and what those destroy hooks mark in turn.</summary>
    public void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var due = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in due)
            {
                switch (target)
                {
                    case SceneObject sceneObject:
                        DestroyNow(sceneObject);
                        break;
                    case Component component:
                        destroyComponents([component]);
                        component.SceneObject.RemoveComponent(component);
                        break;
                }
            }
        }
    }

    /// <summary>Destroys an object and everything below it at once: all disable hooks first, then all destroy hooks, parents before children.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        var objects = SceneObject.Descend(root.Transform).Select(t => t.SceneObject).ToArray();
        destroyComponents(objects.SelectMany(o => o.Components).ToArray());
        foreach (var sceneObject in objects)
        {
            sceneObject.IsDestroyed = true;
        }
        root.Transform.DetachFromParent();
        root.Scene.RemoveRoot(root);
    }

    private static Hooks hooksOf(Type type) =>
        overrides.GetOrAdd(type, static t =>
            (overridden(t, "OnFrame") ? Hooks.Frame : Hooks.None)
            | (overridden(t, "OnAfterFrame") ? Hooks.AfterFrame : Hooks.None)
            | (overridden(t, "OnScreenPass") ? Hooks.ScreenPass : Hooks.None));

    private static bool overridden(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);

    private void destroyComponents(Component[] components)
    {
        foreach (var component in components)
        {
            if (component.IsLive)
            {
                component.IsLive = false;
                call(component, static c => c.CallDisabled());
            }
        }
        foreach (var component in components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            component.IsDestroyed = true;
            unlist(component);
            if (component.StartedRoutines)
            {
                game.Routines.StopAll(component);
            }
            if (component.IsCreated)
            {
                call(component, static c => c.CallDestroyed());
            }
        }
    }

    private void unlist(Component component)
    {
        all.Destroyed();
        var hooks = hooksOf(component.GetType());
        if (hooks.HasFlag(Hooks.Frame))
        {
            frameHooks.Destroyed();
        }
        if (hooks.HasFlag(Hooks.AfterFrame))
        {
            afterFrameHooks.Destroyed();
        }
        if (hooks.HasFlag(Hooks.ScreenPass))
        {
            screenPassHooks.Destroyed();
        }
    }

    private void runEach(ComponentList hooks, Action<Component> hook)
    {
        // Walk a copy: hooks may add and destroy components; new ones wait for their first frame.
        var count = hooks.Count;
        if (walk.Length < count)
        {
            walk = new Component[Math.Max(count, walk.Length * 2)];
        }
        hooks.CopyTo(walk);
        for (var i = 0; i < count; i++)
        {
            var component = walk[i];
            walk[i] = null!;
            if (component.IsLive && component.HadFirstFrame)
            {
                call(component, hook);
            }
        }
    }

    private void call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            game.Log.Exception(e);
        }
    }
}
