using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>Built-in resources loaded once per path per game, misses included, until <see cref="Clear"/>.</summary>
public static class CachedResource
{
    /// <summary>The resource at the path as a T, or null when it is missing or of another type.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var game = Game.Current ?? throw new InvalidOperationException("No game is running.");
        var cache = game.Services.Get<Resources>().byPath;
        if (!cache.TryGetValue(path, out var resource))
        {
            resource = game.Resources.Load<object>(path);
            cache[path] = resource;
        }
        return resource as T;
    }

    public static void Clear() => Game.Current?.Services.Get<Resources>().byPath.Clear();

    private sealed class Resources
    {
        public readonly Dictionary<string, object?> byPath = new(StringComparer.Ordinal);
    }
}
