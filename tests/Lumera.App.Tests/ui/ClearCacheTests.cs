/*
 * Presses the clear button in a registered scene and checks that the disk cache is emptied, in
 * memory and on disk, and that the scene is built again.
 */
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class ClearCacheTests : IDisposable
{
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void ClearEmptiesTheDiskCacheAndLoadsMainAfresh()
    {
        var builds = 0;
        game.Game.Scenes.Register("Main", _ =>
        {
            builds++;
            new SceneObject("Clear cache button").AddComponent<ClearCache>();
        });
        game.Game.Scenes.Load("Main");
        game.Game.Step();
        var cache = new DiskCache();
        cache.Put("k", "v", null, "text");
        var button = game.Game.Scenes.FindObject("Clear cache button")!.GetComponent<ClearCache>()!;

        button.Clear();
        game.Game.Step();

        // One build comes from the first load and one from the reload after clearing.
        Assert.Equal(2, builds);
        Assert.Null(cache.Get("k", "v"));
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        // A new game over the same data folder shows that the entry does not come back after a
        // restart.
        game.Game.Dispose();
        using var later = new NetworkGame(game.DataFolder);
        Assert.Null(new DiskCache().Get("k", "v"));
    }
}
