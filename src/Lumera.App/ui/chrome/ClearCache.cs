using Halcyonworks.Caching;
using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Empties the disk cache and starts the scene "Main" afresh; bound to a clear-cache control.</summary>
public sealed class ClearCache : Component
{
    public void Clear()
    {
        new DiskCache(Game).ClearCache();
        Game.Scenes.Load(SceneNames.Main);
    }
}
