using System.Numerics;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests;

public sealed class TwoGamesTests
{
    private sealed class Only : Singleton<Only>
    {
    }

    [Fact]
    public void TwoGamesInOneProcessShareNothingAndKeepTheirOwnStateWhenCurrentAgain()
    {
        using var first = new TestGame();
        DataApi.Configure("http://127.0.0.1:1", "http://127.0.0.1:2");
        using var client = new IdentityClient("http://127.0.0.1:3/identity", first.DataFolder);
        IdentityClient.SetDefaultInstance(client);
        var only = new SceneObject("only").AddComponent<Only>();
        first.Game.Resources.Register("Prefabs/Dot", new TextResource("first"));
        _ = CachedResource.Load<TextResource>("Prefabs/Dot");
        GlobalTransform.SetScale(new Vector3(2));
        new DiskCache().Put("https://a.invalid/x", "v1", null, "first's");

        using (var second = new TestGame())
        {
            second.Game.Resources.Register("Prefabs/Dot", new TextResource("second"));

            Assert.Throws<InvalidOperationException>(() => DataApi.AccountApiBaseUrl);
            Assert.Null(IdentityClient.DefaultInstance);
            Assert.Null(Only.Instance);
            Assert.Equal("second", CachedResource.Load<TextResource>("Prefabs/Dot")?.Text);
            Assert.Equal(new Vector3(GlobalTransform.defaultScale), GlobalTransform.GlobalScale);
            Assert.Null(new DiskCache().Get("https://a.invalid/x", "v1"));
        }

        first.Frames(1);
        Assert.Equal("http://127.0.0.1:1", DataApi.AccountApiBaseUrl);
        Assert.Same(client, IdentityClient.DefaultInstance);
        Assert.Same(only, Only.Instance);
        Assert.Equal("first", CachedResource.Load<TextResource>("Prefabs/Dot")?.Text);
        Assert.Equal(new Vector3(2), GlobalTransform.GlobalScale);
        Assert.Equal("first's", new DiskCache().Get("https://a.invalid/x", "v1"));
    }

    [Fact]
    public void WhatOneGameMadeKeepsServingItWhileAnotherIsCurrent()
    {
        using var first = new TestGame();
        var cache = new DiskCache();
        var timer = new RepeatTimer { Frequency = 1 };
        var only = new SceneObject("only").AddComponent<Only>();
        first.Clock.Advance(2);
        first.Game.Step();

        using var second = new TestGame();
        cache.Put("https://a.invalid/x", "v1", null, "first's");

        Assert.True(timer.Tick(unscaled: true));
        Assert.Equal("first's", cache.Get("https://a.invalid/x", "v1"));
        Assert.Null(new DiskCache().Get("https://a.invalid/x", "v1"));
        Assert.Same(only, Only.Of(first.Game));
        Assert.Null(Only.Instance);
    }
}
