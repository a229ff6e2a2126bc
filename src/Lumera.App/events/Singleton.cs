using Lumera.Engine;

/// <summary>The base of components that exist once for the whole app and survive scene loads; the first copy wins.</summary>
/// <remarks>Each game has its own instance, in its <see cref="SingletonInstances"/>.</remarks>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>The current game's instance, looked up among the loaded scenes' active objects when none is registered; may be null.</summary>
    public static T? Instance => Game.Current is { } game ? Of(game) : null;

    /// <summary>The instance of <paramref name="game"/>, looked up among its loaded scenes' active objects when none is registered; may be null.</summary>
    public static T? Of(Game game)
    {
        var instances = SingletonInstances.Of(game);
        if (instances.Find<T>() is { } instance)
        {
            return instance;
        }
        var found = game.Scenes.FindObjectOfType<T>();
        if (found is not null)
        {
            instances.TryRegister(found);
        }
        return found;
    }

    /// <summary>Registers this component as the instance, or removes its object when another copy came first. Derived hooks run this first.</summary>
    protected override void OnCreated()
    {
        Transform.SetParent(null);
        if (SingletonInstances.Of(Game).TryRegister((T)this))
        {
            Game.Scenes.KeepAcrossLoads(SceneObject);
        }
        else
        {
            SceneObject.Destroy();
        }
    }
}
