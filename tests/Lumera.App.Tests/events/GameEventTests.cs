/*
 * Pins down the order and the membership rules of raising a game event while its listeners come
 * and go. The listen helper puts a listener on its own object and records its name in calls when
 * it responds, so a test compares calls with the expected sequence. Listeners run from the newest
 * to the oldest, and the cases change the list in the middle of a raise to show who is still
 * reached.
 */
using Halcyonworks.Events;
using Lumera.Engine;

namespace Lumera.App.Tests.Events;

public sealed class GameEventTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly List<string> calls = [];
    private readonly GameEvent subject;

    public GameEventTests()
    {
        subject = test.Game.Assets.Get<GameEvent>("enableGps");
    }

    public void Dispose() => test.Dispose();

    private GameEventListener listen(string name, Action<SceneObject>? also = null)
    {
        var owner = new SceneObject(name);
        // Nothing here calls RegisterListener: adding the component with its subject set is enough
        // for Raise to reach it.
        return owner.AddComponent<GameEventListener>(l =>
        {
            l.subject = subject;
            l.response.Add(() =>
            {
                calls.Add(name);
                also?.Invoke(owner);
            });
        });
    }

    [Fact]
    public void ListenersAreCalledFromTheLastRegisteredToTheFirstAndRegisteringTwiceCallsOnce()
    {
        var a = listen("A");
        listen("B");
        listen("C");
        // A is already registered, so this neither adds a second call nor moves A to the end.
        subject.RegisterListener(a);
        subject.Raise();
        subject.Raise();
        Assert.Equal(["C", "B", "A", "C", "B", "A"], calls);
    }

    [Fact]
    public void AResponseThatDisablesItsOwnObjectIsUnregisteredAndTheOthersStillRunOnce()
    {
        listen("A");
        listen("B", self => self.SetActive(false));
        listen("C");
        subject.Raise();
        subject.Raise();
        // B still finishes its own call in the first raise; the second finds C and A only.
        Assert.Equal(["C", "B", "A", "C", "A"], calls);
    }

    [Fact]
    public void AResponseThatUnregistersSeveralListenersNeverReadsPastTheList()
    {
        var a = listen("A");
        var b = listen("B");
        // C runs first and empties the list below itself, so the raise must stop without calling A
        // or B.
        listen("C", _ =>
        {
            subject.UnregisterListener(a);
            subject.UnregisterListener(b);
        });
        subject.Raise();
        Assert.Equal(["C"], calls);
    }

    [Fact]
    public void AListenerEnabledDuringARaiseWaitsForTheNextRaise()
    {
        var late = listen("late");
        late.SceneObject.SetActive(false);
        listen("A", _ => late.SceneObject.SetActive(true));
        subject.Raise();
        subject.Raise();
        // Enabling puts "late" behind A, where the first backward pass no longer looks. The second
        // raise starts from the end, so "late" comes before A.
        Assert.Equal(["A", "late", "A"], calls);
    }

    [Fact]
    public void TypedEventsHandTheirPayloadToEachListener()
    {
        var counts = test.Game.Assets.Get<IntGameEvent>("count");
        var seen = new List<int>();
        new SceneObject("l").AddComponent<IntGameEventListener>(l =>
        {
            l.subject = counts;
            l.response.Add(seen.Add);
        });
        counts.Raise(7);
        Assert.Equal([7], seen);
        Assert.Same(counts, test.Game.Assets.Get<IntGameEvent>("count"));
    }
}
