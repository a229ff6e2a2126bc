using Lumera.Engine;

namespace Lumera.Engine.Tests.Scene;

public sealed class ComponentHookTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly List<string> journal = [];

    public void Dispose() => test.Dispose();

    [Fact]
    public void OneComponentGetsEveryHookInOrderAndEachOnceOnly()
    {
        var thing = new SceneObject("a");
        thing.AddComponent<Recorder>(r => r.Journal = journal);
        Assert.Equal(["a.created", "a.enabled"], journal);

        test.Frames(2);
        Assert.Equal(["a.created", "a.enabled", "a.first", "a.frame", "a.after", "a.frame", "a.after"], journal);

        journal.Clear();
        thing.Destroy();
        Assert.Empty(journal);
        test.Frames(1);
        Assert.Equal(["a.frame", "a.after", "a.disabled", "a.destroyed"], journal);
        Assert.True(thing.IsDestroyed);

        journal.Clear();
        test.Frames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void DestroysInBatchesOfAnySizeLeaveTheOthersHooksInTheirOrderAndTheirLookupsWhole()
    {
        var things = Enumerable.Range(0, 12).Select(i => new SceneObject($"t{i}")).ToList();
        things.ForEach(t => t.AddComponent<Recorder>(r => r.Journal = journal));
        test.Frames(1);

        // One, then most of the rest in one frame, then one more: the lists are drawn in at different points.
        foreach (var batch in new[] { new[] { 5 }, new[] { 0, 2, 3, 7, 8, 9, 11 }, new[] { 1 } })
        {
            foreach (var i in batch)
            {
                things[i].Destroy();
            }
            test.Frames(1);
            journal.Clear();
            test.Frames(1);
            var left = things.Where(t => !t.IsDestroyed).Select(t => t.Name).ToArray();
            Assert.Equal(left.Select(n => $"{n}.frame").Concat(left.Select(n => $"{n}.after")), journal);
            Assert.Equal(left, test.Game.Scenes.FindObjectsOfType<Recorder>().Select(r => r.SceneObject.Name));
        }
    }

    [Fact]
    public void ParentAndChildAddedMidFrameStartNextFrameAndDestroyAtTheEndOfTheFrame()
    {
        SceneObject? parent = null;
        var driver = new SceneObject("driver");
        driver.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.DuringFrame = self =>
            {
                if (self.Game.Time.FrameCount == 1)
                {
                    parent = new SceneObject("p");
                    parent.AddComponent<Recorder>(c => c.Journal = journal);
                    var child = new SceneObject("c", parent.Transform);
                    child.AddComponent<Recorder>(c => c.Journal = journal);
                }
                if (self.Game.Time.FrameCount == 3)
                {
                    parent!.Destroy();
                    journal.Add("destroy called");
                }
            };
        });
        test.Frames(1);
        Assert.Equal(
            ["driver.created", "driver.enabled", "driver.first", "driver.frame",
             "p.created", "p.enabled", "c.created", "c.enabled", "driver.after"],
            journal);

        journal.Clear();
        test.Frames(1);
        Assert.Equal(["p.first", "c.first", "driver.frame", "p.frame", "c.frame", "driver.after", "p.after", "c.after"], journal);

        journal.Clear();
        test.Frames(1);
        Assert.Equal(
            ["driver.frame", "destroy called", "p.frame", "c.frame", "driver.after", "p.after", "c.after",
             "p.disabled", "c.disabled", "p.destroyed", "c.destroyed"],
            journal);
    }

    [Fact]
    public void ObjectsBuiltTogetherGetTheirCreationHooksOnceTheTreeIsComplete()
    {
        var template = new Template(parent =>
        {
            var root = new SceneObject("root", parent);
            root.AddComponent<Recorder>(r => r.Journal = journal);
            journal.Add("built root");
            new SceneObject("leaf", root.Transform).AddComponent<Recorder>(r => r.Journal = journal);
            journal.Add("built leaf");
            return root;
        });
        template.Instantiate();
        Assert.Equal(["built root", "built leaf", "root.created", "root.enabled", "leaf.created", "leaf.enabled"], journal);
    }

    [Fact]
    public void DeactivatingDisablesTheSubtreeAndAComponentOnAnInactiveObjectIsCreatedWhenItFirstActivates()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>(r => r.Journal = journal);
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>(r => r.Journal = journal);
        Assert.Equal(["p.created", "p.enabled", "p.disabled"], journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        journal.Clear();
        test.Frames(1);
        Assert.Empty(journal);

        parent.SetActive(true);
        test.Frames(1);
        Assert.Equal(["p.enabled", "c.created", "c.enabled", "p.first", "c.first", "p.frame", "c.frame", "p.after", "c.after"], journal);
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameGetsItWhenEnabledAgain()
    {
        var thing = new SceneObject("a");
        var recorder = thing.AddComponent<Recorder>(r => r.Journal = journal);
        recorder.Enabled = false;
        test.Frames(1);
        recorder.Enabled = true;
        test.Frames(1);
        Assert.Equal(["a.created", "a.enabled", "a.disabled", "a.enabled", "a.first", "a.frame", "a.after"], journal);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheOthersStillRun()
    {
        var logged = new List<(string Message, LogKind Kind)>();
        test.Game.Log.MessageLogged += (message, _, kind) => logged.Add((message, kind));
        new SceneObject("bad").AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.DuringFrame = _ => throw new InvalidOperationException("boom");
        });
        new SceneObject("good").AddComponent<Recorder>(r => r.Journal = journal);
        test.Frames(1);
        Assert.Contains("good.frame", journal);
        Assert.Contains(logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
    }
}
