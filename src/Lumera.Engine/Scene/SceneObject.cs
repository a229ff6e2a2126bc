namespace Lumera.Engine;

/// <summary>An object of a loaded scene: a name, tag, layer and active flag, a transform and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an active, empty object at the root of the active scene of <see cref="Game.Current"/>.</summary>
    public SceneObject(string name)
        : this(name, null)
    {
    }

    /// <summary>Creates an active, empty object under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public SceneObject(string name, Transform? parent)
    {
        Game = parent?.SceneObject.Game ?? Game.Running;
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.SceneObject.Scene ?? Game.Scenes.Active;
        Scene.AddRoot(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPlacement: false);
        }
    }

    public Game Game { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31; cameras draw the layers they are told to (see <see cref="LayerNames"/>).</summary>
    public int Layer
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, LayerNames.Count - 1);
            if (field != value)
            {
                field = value;
                Game.DrawList.Repack(this);
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; its root's scene.</summary>
    public Scene Scene { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        Game.Lifecycle.RefreshTree(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before any of its hooks, as a scene would set its fields.</summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        }
        var component = new T();
        component.Attach(this);
        components.Add(component);
        configure?.Invoke(component);
        Game.Lifecycle.Added(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        foreach (var match in GetComponents<T>())
        {
            yield return match;
        }
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var match in child.SceneObject.GetComponentsInChildren<T>(includeInactive))
            {
                yield return match;
            }
        }
    }

    /// <summary>Destroys this object, its children and their components at the end of the frame.</summary>
    public void Destroy() => Game.Lifecycle.Destroy(this);

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnParentChanged()
    {
        var newScene = Transform.Parent?.SceneObject.Scene ?? Scene;
        if (Transform.Parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        if (newScene != Scene)
        {
            foreach (var t in Descend(Transform))
            {
                t.SceneObject.Scene = newScene;
            }
        }
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.RemoveRoot(this);
        foreach (var t in Descend(Transform))
        {
            t.SceneObject.Scene = scene;
        }
        scene.AddRoot(this);
    }

    /// <summary>This transform and all below it, parents before children.</summary>
    internal static IEnumerable<Transform> Descend(Transform root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }
}
