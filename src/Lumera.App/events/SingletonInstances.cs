using Lumera.Engine;

/// <summary>One game's single-instance components, one per type: the first copy registered stays until it is destroyed.</summary>
public sealed class SingletonInstances
{
    private readonly Dictionary<Type, Component> byType = [];

    public static SingletonInstances Of(Game game) => game.Services.Get<SingletonInstances>();

    /// <summary>The live instance of <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>()
        where T : Component => byType.TryGetValue(typeof(T), out var instance) && !instance.IsDestroyed ? (T)instance : null;

    /// <summary>Makes <paramref name="instance"/> the one of its type unless a live one is registered; true when it is the one now.</summary>
    public bool TryRegister<T>(T instance)
        where T : Component
    {
        if (Find<T>() is { } registered)
        {
            return registered == instance;
        }
        byType[typeof(T)] = instance;
        return true;
    }
}
