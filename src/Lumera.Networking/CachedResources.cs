using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>One game's built-in resources, loaded once per path, misses included, until cleared.</summary>
public sealed class CachedResources
{
    private readonly BuiltInResources resources;
    private readonly Dictionary<string, object?> byPath = new(StringComparer.Ordinal);

    public CachedResources(BuiltInResources resources)
    {
        this.resources = resources;
    }

    public static CachedResources Of(Game game) => game.Services.Get(() => new CachedResources(game.Resources));

    /// <summary>The resource at the path as a T, or null when it is missing or of another type.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (!byPath.TryGetValue(path, out var resource))
        {
            resource = resources.Load<object>(path);
            byPath[path] = resource;
        }
        return resource as T;
    }

    public void Clear() => byPath.Clear();
}
