/*
 * Tests that the first active copy of a singleton component becomes Instance and stays so across
 * scene loads, while later copies are removed. Only is a bare subclass, so the behaviour seen
 * comes from the base class.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Events;

public sealed class SingletonTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    private sealed class Only : Singleton<Only>
    {
    }

    [Fact]
    public void TheFirstCopyWinsSurvivesSceneLoadsAndLaterCopiesRemoveTheirObjects()
    {
        // Each load builds a new copy, so the second load sets up the conflict.
        test.Game.Scenes.Register("Login", _ => new SceneObject("only").AddComponent<Only>());
        test.Game.Scenes.Load("Login");
        test.Frames(1);
        var first = Only.Instance;
        Assert.NotNull(first);

        test.Game.Scenes.Load("Login");
        test.Frames(2);
        Assert.Same(first, Only.Instance);
        Assert.False(first!.IsDestroyed);
        // Inactive objects are searched too, so a copy merely switched off would still be found.
        Assert.Single(test.Game.Scenes.FindObjectsOfType<Only>(includeInactive: true));
    }

    [Fact]
    public void AChildCopyIsMovedToTheSceneRoot()
    {
        var parent = new SceneObject("parent");
        var copy = new SceneObject("only", parent.Transform).AddComponent<Only>();
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copy, Only.Instance);
    }

    [Fact]
    public void InstanceIsEmptyUntilOneIsLoadedAndNeverCreatesOne()
    {
        Assert.Null(Only.Instance);
        var inactive = new SceneObject("held");
        inactive.SetActive(false);
        inactive.AddComponent<Only>();
        // A copy on an inactive object does not claim Instance until that object is activated.
        Assert.Null(Only.Instance);
        inactive.SetActive(true);
        Assert.NotNull(Only.Instance);
    }
}
