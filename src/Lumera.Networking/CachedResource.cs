using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>The running game's <see cref="CachedResources"/>: built-in resources loaded once per path, misses included, until <see cref="Clear"/>.</summary>
public static class CachedResource
{
    /// <summary>The resource at the path as a T, or null when it is missing or of another type.</summary>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static T? Load<T>(string path)
        where T : class => CachedResources.Of(Game.Running).Load<T>(path);

    public static void Clear()
    {
        if (Game.Current is { } game)
        {
            CachedResources.Of(game).Clear();
        }
    }
}
