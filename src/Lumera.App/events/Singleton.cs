using Lumera.Engine;

/// <summary>The base of components that exist once for the whole app and survive scene loads; the first copy wins.</summary>
/// <remarks>Each game has its own instance.</remarks>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>The current game's instance, looked up among the loaded scenes' active objects when none is registered; may be null.</summary>
    public static T? Instance
    {
        get
        {
            if (Game.Current is not { } game)
            {
                return null;
            }
            var instances = AppState.Of(game).singletons;
            if (registered(instances) is { } instance)
            {
                return instance;
            }
            var found = game.Scenes.FindObjectOfType<T>();
            if (found is not null)
            {
                instances[typeof(T)] = found;
            }
            return found;
        }
    }

    /// <summary>Registers this component as the instance, or removes its object when another copy came first. Derived hooks run this first.</summary>
    protected override void OnCreated()
    {
        Transform.SetParent(null);
        var instances = AppState.Of(Game).singletons;
        var instance = registered(instances);
        if (instance is null)
        {
            instances[typeof(T)] = this;
            Game.Scenes.KeepAcrossLoads(SceneObject);
        }
        else if (instance != this)
        {
            SceneObject.Destroy();
        }
    }

    private static T? registered(Dictionary<Type, Component> instances) =>
        instances.TryGetValue(typeof(T), out var instance) && !instance.IsDestroyed ? (T)instance : null;
}
