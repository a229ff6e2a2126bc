using System.Collections.Concurrent;

namespace Lumera.Engine;

/// <summary>The per-game state of the layers above the engine: one object per type, made on first use.</summary>
/// <remarks>
/// Names those layers keep class-wide (an address book, a cache index, a singleton's instance) answer
/// from the current game's object here, so two games in one process never see each other's state.
/// Safe to use from any thread.
/// </remarks>
public sealed class GameServices
{
    private readonly ConcurrentDictionary<Type, object> byType = new();

    /// <summary>This game's <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T Get<T>()
        where T : class, new() => (T)byType.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>This game's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for; a type that needs the game takes it this way.</summary>
    public T Get<T>(Func<T> make)
        where T : class => (T)byType.GetOrAdd(typeof(T), _ => make());
}
