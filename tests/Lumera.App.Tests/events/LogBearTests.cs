/*
 * Tests the component that collects engine log messages into one string of limited length. A
 * message is stored as its text, an optional stack trace and a separator, and the oldest
 * characters are cut once the limit is passed. The bear helper creates the collector on a new
 * object, and messages then reach it through the game's log with no further wiring. Messages
 * written on the test's own thread show at once, while those of other threads wait for a frame.
 */
using Halcyonworks.ErrorHandling;
using Lumera.Engine;

namespace Lumera.App.Tests.Events;

public sealed class LogBearTests : IDisposable
{
    private const string separator = "\r\n\r\n\r\n\r\n";

    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    private LogBear bear(int? maxSize = null) =>
        new SceneObject("LogBear").AddComponent<LogBear>(b => b.logsMaxSize = maxSize ?? b.logsMaxSize);

    [Theory]
    [InlineData("no trace", "")]
    [InlineData("blank trace", " \t\r\n")]
    [InlineData("with trace", "at Somewhere()")]
    public void EachMessageAddsItsLineItsTraceWhenThereIsOneAndTheSeparator(string message, string stackTrace)
    {
        var logs = bear();

        test.Game.Log.Write(message, stackTrace, LogKind.Warning);

        // A trace of nothing but white space counts as no trace and adds no line of its own.
        var trace = string.IsNullOrWhiteSpace(stackTrace) ? string.Empty : stackTrace + Environment.NewLine;
        Assert.Equal(message + Environment.NewLine + trace + separator, logs.Logs);
    }

    [Fact]
    public void EveryKindOfEngineMessageIsCaught()
    {
        var logs = bear();
        test.Game.Log.Info("info");
        test.Game.Log.Warning("warning");
        test.Game.Log.Error("error");
        try
        {
            // The exception is really thrown because only throwing fills in its stack trace, which
            // then names this method.
            throw new InvalidOperationException("thrown");
        }
        catch (InvalidOperationException e)
        {
            test.Game.Log.Exception(e);
        }

        var text = logs.Logs;
        // The range drops what follows the last separator, and taking the first line leaves out
        // the stack traces.
        Assert.Equal(["info", "warning", "error", "InvalidOperationException: thrown"], text.Split(separator)[..4].Select(m => m.Split(Environment.NewLine)[0]));
        Assert.Contains(nameof(EveryKindOfEngineMessageIsCaught), text);
    }

    [Fact]
    public void TheLogKeepsExactlyTheNewestCharacters()
    {
        var logs = bear();
        // A message takes at least 18 characters with its line end and separator, so 1000 of them
        // far exceed the 10000 kept.
        for (var i = 0; i < 1000; i++)
        {
            test.Game.Log.Info($"message {i}");
        }

        Assert.Equal(10000, logs.Logs.Length);
        Assert.EndsWith("message 999" + Environment.NewLine + separator, logs.Logs);
    }

    [Fact]
    public void AMessageLongerThanTheLimitLeavesOnlyItsEnd()
    {
        var logs = bear(maxSize: 12);

        test.Game.Log.Info("0123456789ABCDEF");

        // The separator takes 8 of the 12 characters and the line end 1 or 2, so just "DEF" or
        // "EF" remains of the message.
        Assert.Equal(("0123456789ABCDEF" + Environment.NewLine + separator)[^12..], logs.Logs);
    }

    [Fact]
    public void TheStringIsBuiltOnceUntilTheNextMessage()
    {
        var logs = bear();
        test.Game.Log.Info("one");
        var first = logs.Logs;

        // Reading twice must return the same string object; a new message makes the next read
        // build another.
        Assert.Same(first, logs.Logs);
        test.Game.Log.Info("two");
        Assert.NotSame(first, logs.Logs);
        Assert.Contains("two", logs.Logs);
    }

    [Fact]
    public void ItCapturesOnlyWhileEnabledAndKeepsWhatItHas()
    {
        var logs = bear();
        test.Game.Log.Info("kept");
        logs.Enabled = false;
        test.Game.Log.Info("missed");
        logs.Enabled = true;
        test.Game.Log.Info("again");

        Assert.Equal(["kept", "again"], logs.Logs.Split(separator, StringSplitOptions.RemoveEmptyEntries).Select(m => m.TrimEnd()));
    }

    [Fact]
    public void OneBearCollectsAcrossSceneLoadsAndACopyInALaterSceneKeepsNothing()
    {
        // Each load of the scene creates another bear, so the second load brings a rival to the
        // first.
        test.Game.Scenes.Register("Main", _ => bear());
        test.Game.Scenes.Load("Main");
        test.Frames(1);
        var first = LogBear.Instance!;
        test.Game.Log.Info("before");

        test.Game.Scenes.Load("Main");
        test.Frames(2);
        test.Game.Log.Info("after");

        Assert.Same(first, LogBear.Instance);
        Assert.Equal(["before", "after"], first.Logs.Split(separator, StringSplitOptions.RemoveEmptyEntries).Select(m => m.TrimEnd()));
    }

    [Fact]
    public void MessagesFromAnotherThreadArriveWithTheNextFrame()
    {
        var logs = bear();

        var worker = new Thread(() => test.Game.Log.Info("from a worker"));
        worker.Start();
        // Joining ensures the message has been written, so the empty log below shows that it is
        // waiting for a frame, not that the thread was late.
        worker.Join();
        Assert.Equal(string.Empty, logs.Logs);
        test.Frames(1);

        Assert.StartsWith("from a worker", logs.Logs);
    }
}
