/*
 * Checks that CachedResource remembers what a path gave on its first load, whether a resource or
 * nothing. The tests load a path, change the registration behind it, and load it again: the old
 * result shows that the cache answered, the new one that the cache was emptied. Clear empties it,
 * and so does the start of another game.
 */
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class CachedResourceTests : IDisposable
{
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AResourceIsLoadedOnceAndAMissIsRememberedUntilClear()
    {
        var text = new TextResource("one");
        game.Game.Resources.Register("Prefabs/Dot", text);

        Assert.Same(text, CachedResource.Load<TextResource>("Prefabs/Dot"));
        Assert.Null(CachedResource.Load<TextResource>("Prefabs/Line"));

        // Neither registration may be seen yet: the first path already has its resource
        // remembered, the second its miss.
        game.Game.Resources.Register("Prefabs/Dot", new TextResource("two"));
        game.Game.Resources.Register("Prefabs/Line", new TextResource("line"));
        Assert.Same(text, CachedResource.Load<TextResource>("Prefabs/Dot"));
        Assert.Null(CachedResource.Load<TextResource>("Prefabs/Line"));

        CachedResource.Clear();
        Assert.Equal("two", CachedResource.Load<TextResource>("Prefabs/Dot")?.Text);
        Assert.Equal("line", CachedResource.Load<TextResource>("Prefabs/Line")?.Text);
    }

    [Fact]
    public void AskingForAnotherTypeGivesNoneAndKeepsTheResource()
    {
        var template = new Template(parent => new SceneObject("Dot", parent));
        game.Game.Resources.Register("Prefabs/Dot", template);

        Assert.Null(CachedResource.Load<TextResource>("Prefabs/Dot"));
        // Replacing the registration shows where the next answer comes from. The request for the
        // wrong type must have cached the template itself, not a miss, or the Template load below
        // would give null.
        game.Game.Resources.Register("Prefabs/Dot", new TextResource("replaced"));

        Assert.Same(template, CachedResource.Load<Template>("Prefabs/Dot"));
    }

    [Fact]
    public void ANewGameStartsWithNothingCached()
    {
        game.Game.Resources.RegisterText("Texts/a", "first game");
        Assert.Equal("first game", CachedResource.Load<TextResource>("Texts/a")?.Text);

        // The first game is still open here. Load takes no game, so starting the second one has to
        // switch it over and drop "first game" from the cache.
        using var other = new NetworkGame();
        other.Game.Resources.RegisterText("Texts/a", "second game");

        Assert.Equal("second game", CachedResource.Load<TextResource>("Texts/a")?.Text);
    }
}
