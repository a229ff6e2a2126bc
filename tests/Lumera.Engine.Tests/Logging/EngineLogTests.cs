using Lumera.Engine;

namespace Lumera.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void TheLogFileStaysBoundedInALongSessionAndKeepsTheNewestLines()
    {
        using var test = new TestGame();
        var line = new string('x', 1000);
        for (var i = 0; i < 6000; i++)
        {
            test.Game.Log.Info($"{i} {line}");
        }
        test.Game.Log.Info("the last one");
        var file = new FileInfo(Path.Combine(test.DataFolder, "lumera.log"));
        Assert.InRange(file.Length, 1, 4 * 1024 * 1024);
        using var reader = new StreamReader(new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.EndsWith("the last one", reader.ReadToEnd().TrimEnd());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLogFileIsReadableByItsOwnerAloneWhetherNewOrLeftWiderByAnEarlierRun(bool earlierFile)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "lumera.log");
        if (earlierFile)
        {
            File.WriteAllText(path, "an earlier run\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        using (var test = new TestGame(folder))
        {
            test.Game.Log.Info("signed in as someone@example.org");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ALogStartedOverKeepsThePreviousFileBesideItSoNoLineBetweenThemIsLost()
    {
        using var test = new TestGame();
        var line = new string('x', 1000);
        for (var i = 0; i < 6000; i++)
        {
            test.Game.Log.Info($"{i} {line}");
        }

        var previous = readShared(Path.Combine(test.DataFolder, "lumera.log.1"));
        var current = readShared(Path.Combine(test.DataFolder, "lumera.log"));
        var numbers = (previous + current).Split('\n').Where(l => l.EndsWith(line, StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3])).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Equal(5999, numbers[^1]);
        Assert.InRange(previous.Length, 4 * 1024 * 1024, 4 * 1024 * 1024 + 2000);
    }

    [Fact]
    public void ALogFoundFullAtStartIsMovedAsideRatherThanEmptied()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var earlier = string.Concat(Enumerable.Repeat("an earlier run\n", 300_000));
        File.WriteAllText(Path.Combine(folder, "lumera.log"), earlier);

        using (var test = new TestGame(folder))
        {
            test.Game.Log.Info("this run");
        }
        Assert.Equal(earlier, File.ReadAllText(Path.Combine(folder, "lumera.log.1")));
        Assert.EndsWith("this run", File.ReadAllText(Path.Combine(folder, "lumera.log")).TrimEnd());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ServerTextIsLoggedWithItsControlAndBidirectionalCharactersEscapedAndCutToItsStart()
    {
        using var test = new TestGame();
        var notified = new List<string>();
        test.Game.Log.MessageLogged += (message, _, _) => notified.Add(message);
        var random = new byte[1024 * 1024];
        new Random(7).NextBytes(random);
        var serverText = System.Text.Encoding.UTF8.GetString(random) + "\u202Eevil\u2028";

        test.Game.Log.Info("User profile acquired: " + serverText);
        test.Game.Log.Info("Two lines,\r\nkept\ttabbed\u001b[31m");

        var file = readShared(Path.Combine(test.DataFolder, "lumera.log"));
        var unsafeChars = file.Count(c => (char.IsControl(c) && c is not '\n' and not '\r' and not '\t') || c is '\u202E' or '\u2028' or '\u200F');
        Assert.Equal(0, unsafeChars);
        Assert.InRange(file.Length, 1, 64 * 1024);
        var cut = notified[0];
        Assert.StartsWith("User profile acquired: ", cut);
        Assert.EndsWith($"({serverText.Length + 23:N0} characters, the first 8,192 kept)", cut);
        Assert.Equal("Two lines,\r\nkept\ttabbed\\x1b[31m", notified[1]);
        Assert.Contains("Two lines,\r\nkept\ttabbed\\x1b[31m", file);
    }

    private static string readShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }
}
