/*
 * Tests that a text view shows a snapshot of the collected log, renewed by a timer of about one
 * second and not by each message. The constructor places the reader on the view's object, and a
 * test decides whether a LogBear exists to collect messages.
 */
using Halcyonworks.ErrorHandling;
using Lumera.Engine;

namespace Lumera.App.Tests.Events;

public sealed class LogBearReaderTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly TextView view;

    public LogBearReaderTests()
    {
        view = new SceneObject("Log View").AddComponent<TextView>(t => t.Text = "untouched");
        view.SceneObject.AddComponent<LogBearReader>(r => r.text = view);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void TheViewShowsTheLogAsItWasWhenTheTimerLastFired()
    {
        new SceneObject("LogBear").AddComponent<LogBear>();
        test.Game.Log.Info("first");

        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Each message is logged after its frame, so the refresh in the third frame can hold
            // those of frames 0 and 1 but not 2.
            test.Frames(1, 0.4);
            shown.Add(view.Text);
            test.Game.Log.Info($"during frame {i}");
        }

        Assert.Equal("untouched", shown[0]);
        Assert.Equal("untouched", shown[1]);
        Assert.StartsWith("first", shown[2]); // 1.2 s > 1 s
        Assert.Contains("during frame 1", shown[2]);
        Assert.DoesNotContain("during frame 2", shown[2]);
        Assert.Equal(shown[2], shown[3]);
    }

    [Fact]
    public void WithoutABearTheViewIsLeftAlone()
    {
        test.Game.Log.Info("nobody collects this");

        // 2.5 seconds pass, enough for the timer to fire, so the text stays because there is no
        // log to show.
        test.Frames(5, 0.5);

        Assert.Equal("untouched", view.Text);
    }
}
