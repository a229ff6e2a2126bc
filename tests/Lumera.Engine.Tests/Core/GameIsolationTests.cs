using Lumera.Engine;

namespace Lumera.Engine.Tests.Core;

public sealed class GameIsolationTests
{
    private sealed class Counter
    {
        public int count;
    }

    [Fact]
    public async Task EachFlowOfWorkBuildsIntoTheGameItCreated()
    {
        using var here = new TestGame();
        var (there, built) = await Task.Run(() =>
        {
            var other = new TestGame();
            return (other, new SceneObject("there").AddComponent<Camera>());
        });
        using var _ = there;

        var mine = new SceneObject("here").AddComponent<Camera>();

        Assert.Same(here.Game, Game.Current);
        Assert.Same(here.Game, mine.Game);
        Assert.Same(there.Game, built.Game);
        Assert.Equal([mine], here.Game.DrawList.Cameras);
        Assert.Equal([built], there.Game.DrawList.Cameras);
    }

    [Fact]
    public void SteppingAGameMakesItCurrentAndItsServicesAreItsOwn()
    {
        using var first = new TestGame();
        using var second = new TestGame();
        Assert.Same(second.Game, Game.Current);

        first.Frames(1);
        first.Game.Services.Get<Counter>().count++;
        first.Game.Services.Get<Counter>().count++;

        Assert.Same(first.Game, Game.Current);
        Assert.Equal(2, first.Game.Services.Get<Counter>().count);
        Assert.Equal(0, second.Game.Services.Get<Counter>().count);
    }
}
