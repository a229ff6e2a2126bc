using Lumera.Engine;

namespace Lumera.Engine.Tests.Settings;

public sealed class StoredSettingsTests
{
    private static string folder() => Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void ValuesSurviveARestartAndKeepTheirKinds()
    {
        var data = folder();
        using (var first = new TestGame(data))
        {
            var settings = first.Game.Settings;
            settings.SetString("name", "Zürich \"quoted\"");
            settings.SetInt("count", -7);
            settings.SetFloat("scale", 3.28084f);
            settings.SetString("gone", "x");
            settings.Delete("gone");
            first.Frames(1);
            Assert.False(settings.IsDirty);
        }
        using var second = new TestGame(data);
        var reloaded = second.Game.Settings;
        Assert.Equal("Zürich \"quoted\"", reloaded.GetString("name"));
        Assert.Equal(-7, reloaded.GetInt("count"));
        Assert.Equal(3.28084f, reloaded.GetFloat("scale"));
        Assert.False(reloaded.HasKey("gone"));
        // A value read as another kind than it was stored gives the default.
        Assert.Equal(5, reloaded.GetInt("scale", 5));
        Assert.Equal("d", reloaded.GetString("count", "d"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("{\"a\": {\"int\": \"seven\"}}")]
    [InlineData("")]
    public void ACorruptFileStartsEmptyIsLoggedOnceAndKeptAside(string content)
    {
        var data = folder();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), content);
        using var test = new TestGame(data);
        Assert.False(test.Game.Settings.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(data, "settings.json.corrupt")));
        Assert.Single(File.ReadAllLines(Path.Combine(data, "lumera.log")), l => l.Contains("could not be read"));

        test.Game.Settings.SetInt("after", 1);
        test.Frames(1);
        using var again = new TestGame(data);
        Assert.Equal(1, again.Game.Settings.GetInt("after"));
    }

    [Fact]
    public void SettingsAreWrittenOnlyAtTheEndOfAFrameInWhichTheyChanged()
    {
        using var test = new TestGame();
        var path = Path.Combine(test.DataFolder, "settings.json");
        test.Game.Settings.SetInt("a", 1);
        Assert.False(File.Exists(path));
        test.Frames(1);
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        test.Frames(3);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
    [Fact]
    public void AStringSetForLaterIsMadeOnceFromItsLatestSettingWhenReadOrSaved()
    {
        var data = folder();
        var made = new List<string>();
        using (var test = new TestGame(data))
        {
            var settings = test.Game.Settings;
            foreach (var value in new[] { "first", "second", "third" })
            {
                settings.SetStringLater("index", () =>
                {
                    made.Add(value);
                    return value;
                });
            }
            Assert.Empty(made);
            Assert.Equal("third", settings.GetString("index"));
            Assert.Equal("third", settings.GetString("index"));

            settings.SetStringLater("index", () =>
            {
                made.Add("fourth");
                return "fourth";
            });
            test.Frames(2);
            Assert.Equal(["third", "fourth"], made);
        }
        using var again = new TestGame(data);
        Assert.Equal("fourth", again.Game.Settings.GetString("index"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreSavedAndReadBack(float value)
    {
        var data = folder();
        using (var first = new TestGame(data))
        {
            first.Game.Settings.SetFloat("odd", value);
            first.Game.Settings.SetInt("other", 3);
            first.Frames(1);
            Assert.False(first.Game.Settings.IsDirty);
        }
        using var second = new TestGame(data);
        Assert.Equal(value, second.Game.Settings.GetFloat("odd", 1f));
        Assert.Equal(3, second.Game.Settings.GetInt("other"));
    }

    [Fact]
    public void ASaveThatKeepsFailingIsReportedOnceAndTriedAgainUntilItWorks()
    {
        using var test = new TestGame();
        var path = Path.Combine(test.DataFolder, "settings.json");
        var warnings = new List<string>();
        test.Game.Log.MessageLogged += (message, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        };
        // A folder where the file belongs: nothing can be renamed onto it.
        Directory.CreateDirectory(path);
        test.Game.Settings.SetInt("a", 1);
        test.Frames(5);
        Assert.Single(warnings);
        Assert.True(test.Game.Settings.IsDirty);
        Assert.False(File.Exists(path + ".tmp"));

        Directory.Delete(path);
        test.Frames(1);
        Assert.False(test.Game.Settings.IsDirty);
        Assert.True(File.Exists(path));
    }
}
