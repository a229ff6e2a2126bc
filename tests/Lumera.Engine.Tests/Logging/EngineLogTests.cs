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
}
