namespace Lumera.Engine;

/// <summary>Scenes registered by name, the loaded scene, the objects kept across loads, and lookups over them.</summary>
public sealed class SceneManager
{
    private readonly Game game;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Scene kept = new("KeptAcrossLoads");
    private string? pendingLoad;

    internal SceneManager(Game game)
    {
        this.game = game;
        Active = new Scene("Untitled");
    }

    /// <summary>The loaded scene; new objects go there.</summary>
    public Scene Active { get; private set; }

    /// <summary>The scene whose load is due at the end of this frame, or null.</summary>
    public string? PendingLoad => pendingLoad;

    public IEnumerable<string> Registered => builders.Keys;

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame: the loaded scene's objects are destroyed, those kept across loads stay.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene \"{name}\" is registered.", nameof(name));
        }
        pendingLoad = name;
    }

    /// <summary>Moves a root object out of its scene so that later loads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        sceneObject.Transform.SetParent(null);
        sceneObject.MoveToScene(kept);
    }

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public SceneObject? FindObject(string name) => activeObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>The first active object with that tag in the loaded scenes, or null.</summary>
    public SceneObject? FindWithTag(string tag) => activeObjects().FirstOrDefault(o => o.Tag == tag);

    public IEnumerable<SceneObject> FindAllWithTag(string tag) => activeObjects().Where(o => o.Tag == tag);

    /// <summary>The components of type T on active objects (every one with <paramref name="includeInactive"/>), in the order they were added.</summary>
    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class =>
        game.Lifecycle.All
            .Where(c => !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            .OfType<T>();

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    internal void RunPendingLoad()
    {
        if (pendingLoad is not { } name)
        {
            return;
        }
        pendingLoad = null;
        foreach (var root in Active.Roots.ToArray())
        {
            game.Lifecycle.DestroyNow(root);
        }
        var scene = new Scene(name);
        Active = scene;
        try
        {
            game.Lifecycle.Build(() =>
            {
                builders[name](scene);
                return scene;
            });
        }
        catch (Exception e)
        {
            game.Log.Exception(e);
        }
    }

    private IEnumerable<SceneObject> activeObjects() =>
        kept.AllObjects().Concat(Active.AllObjects()).Where(o => o.ActiveInHierarchy);
}
