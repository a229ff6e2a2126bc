using System.Text;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheTests : IDisposable
{
    private static readonly DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheIndexAndTheFilesHaveTheirStoredForm()
    {
        var cache = new DiskCache();
        cache.Put("https://a.invalid/one", "v1", null, "Zürich → ✓");
        cache.Put("https://a.invalid/two?x=1&y=2", "latest", new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), "second");

        var index = storedIndex();
        Assert.Equal(["https://a.invalid/one", "https://a.invalid/two?x=1&y=2"], index.EnumerateObject().Select(m => m.Name));
        foreach (var entry in index.EnumerateObject())
        {
            Assert.Equal(["expiration", "path", "version"], entry.Value.EnumerateObject().Select(m => m.Name));
            var path = entry.Value.GetProperty("path").GetString()!;
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", path);
        }
        var one = index.GetProperty("https://a.invalid/one");
        Assert.Equal(JsonValueKind.Null, one.GetProperty("expiration").ValueKind);
        Assert.Equal("v1", one.GetProperty("version").GetString());
        Assert.Equal(Encoding.UTF8.GetBytes("Zürich → ✓"), File.ReadAllBytes(fileOf("https://a.invalid/one")));
        var two = index.GetProperty("https://a.invalid/two?x=1&y=2");
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), DateTime.Parse(two.GetProperty("expiration").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind));
        Assert.Equal(["Cache", "lumera.log"], Directory.GetFileSystemEntries(game.DataFolder).Select(Path.GetFileName).Order());
        Assert.Equal(2, Directory.GetFiles(game.CacheFolder).Length);
    }

    [Fact]
    public void WithNoStoredIndexTheCacheStartsEmptyAndTheFirstPutStoresOneMember()
    {
        Assert.False(game.Game.Settings.HasKey(DiskCache.CacheIndexKey));
        var cache = new DiskCache();
        Assert.Null(cache.Get("k", "v"));

        cache.Put("k", "v", null, "text");

        Assert.Single(storedIndex().EnumerateObject());
        Assert.Equal("text", cache.Get("k", "v"));
    }

    [Fact]
    public void ANullVersionStoresAndFindsNothing()
    {
        var cache = new DiskCache();

        cache.Put("k", null, null, "text");

        Assert.Empty(storedIndex().EnumerateObject());
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        Assert.Null(cache.Get("k", null));
    }

    [Fact]
    public void ANewVersionReusesTheFileAndHidesTheOldVersion()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        var file = fileOf("k");

        cache.Put("k", "v2", null, "second");

        Assert.Equal(file, fileOf("k"));
        Assert.Equal("second", File.ReadAllText(file));
        Assert.Null(cache.Get("k", "v1"));
        Assert.Equal("second", cache.Get("k", "v2"));
        Assert.Single(Directory.GetFiles(game.CacheFolder));
    }

    [Fact]
    public void AFileDeletedBehindTheCachesBackIsOneLogLineAndAMiss()
    {
        var cache = new DiskCache();
        cache.Put("k", "v", null, "text");
        File.Delete(fileOf("k"));
        var before = game.Log.Count;

        Assert.Null(cache.Get("k", "v"));

        var line = Assert.Single(game.Log.Skip(before));
        Assert.Equal(LogKind.Log, line.Kind);
        Assert.Contains(Path.GetFileName(fileOf("k")), line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AnEntryIsUsedOnlyBeforeItsExpiryAndStaysAfterIt(int secondsFromNow, bool found)
    {
        var cache = new DiskCache(game.Game, game.CacheFolder, new FixedTime(now));
        cache.Put("k", "v", now.AddSeconds(secondsFromNow), "text");

        Assert.Equal(found ? "text" : null, cache.Get("k", "v"));
        Assert.True(storedIndex().TryGetProperty("k", out _));
        Assert.True(File.Exists(fileOf("k")));
    }

    [Fact]
    public void TwoCachesShareOneIndex()
    {
        var first = new DiskCache();
        var second = new DiskCache();

        first.Put("k", "v", null, "text");
        Assert.Equal("text", second.Get("k", "v"));

        second.Put("k", "v2", null, "newer");
        Assert.Null(first.Get("k", "v"));
        Assert.Equal("newer", new DiskCache().Get("k", "v2"));
    }

    [Fact]
    public void TheCacheOutlivesTheGame()
    {
        new DiskCache().Put("k", "v", null, "text");
        game.Game.Step();

        using var later = new TestGame(game.DataFolder);

        Assert.Equal("text", new DiskCache().Get("k", "v"));
    }

    [Fact]
    public void ANewVersionIsFlushedWithoutItsOldEntryBeforeTheFileChanges()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        cache.Put("other", "v1", null, "kept");
        game.Game.Step();

        cache.Put("k", "v2", null, "second");

        // What a kill now would leave on disk: no entry over the changed file, the untouched entry still there.
        using var onDisk = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")));
        using var index = JsonDocument.Parse(onDisk.RootElement.GetProperty(DiskCache.CacheIndexKey).GetProperty("string").GetString()!);
        Assert.False(index.RootElement.TryGetProperty("k", out _));
        Assert.True(index.RootElement.TryGetProperty("other", out _));
    }

    [Fact]
    public void WhenTheIndexCannotBeFlushedANewVersionGoesToANewFile()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        game.Game.Step();
        var oldFile = fileOf("k");
        var settingsFile = Path.Combine(game.DataFolder, "settings.json");
        File.Delete(settingsFile);
        Directory.CreateDirectory(settingsFile);

        cache.Put("k", "v2", null, "second");

        // The stored index may still name the old file with the old version, so that file must keep its text.
        Assert.NotEqual(oldFile, fileOf("k"));
        Assert.Equal("first", File.ReadAllText(oldFile));
        Assert.Equal("second", cache.Get("k", "v2"));
    }

    [Fact]
    public void AFailedWriteLeavesAMissNotAnotherVersionsText()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        Directory.CreateDirectory(fileOf("k") + ".tmp");

        cache.Put("k", "v2", null, "second");

        Assert.Null(cache.Get("k", "v2"));
        Assert.Null(cache.Get("k", "v1"));
        Assert.Contains(game.Log, line => line.Kind == LogKind.Log);
    }

    [Fact]
    public void ANewTextWhoseWriteFailsIsAnsweredUntilThenAndLeavesTheStoredIndex()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        Directory.CreateDirectory(fileOf("k") + ".tmp");
        var before = game.Log.Count;

        cache.Put("k", "v1", null, "second");
        var read = cache.Get("k", "v1");
        var index = storedIndex();

        Assert.True(read is "first" or "second", $"read {read}");
        Assert.False(index.TryGetProperty("k", out _));
        Assert.Null(cache.Get("k", "v1"));
        Assert.Contains(game.Log.Skip(before), line => line.Kind == LogKind.Log && line.Message.Contains(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearCacheEmptiesTheIndexAndTheFilesButNotSubFolders()
    {
        var cache = new DiskCache();
        cache.Put("k", "v", null, "text");
        cache.Put("l", "v", null, "text");
        var sub = Directory.CreateDirectory(Path.Combine(game.CacheFolder, "keep"));
        File.WriteAllText(Path.Combine(sub.FullName, "inside"), "x");

        cache.ClearCache();

        Assert.Equal("{}", game.Game.Settings.GetString(DiskCache.CacheIndexKey));
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        Assert.True(File.Exists(Path.Combine(sub.FullName, "inside")));
        Assert.Null(new DiskCache().Get("k", "v"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": 7, \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"expiration\": \"yesterday\", \"path\": \"p\", \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"path\": \"p\"}}")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": \"../outside.txt\", \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": \"keep/inside.txt\", \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": \"/tmp/x\", \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": \"..\", \"version\": \"v\"}}")]
    [InlineData("{\"k\": {\"expiration\": null, \"path\": \"\", \"version\": \"v\"}}")]
    public void AnUnreadableIndexStartsEmptyOnceAndRemovesTheFilesNoEntryNames(string stored)
    {
        // As a game finds them: the index is read once, by the game's first cache.
        Directory.CreateDirectory(Path.Combine(game.CacheFolder, "keep"));
        File.WriteAllText(Path.Combine(game.CacheFolder, "0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c"), "text");
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, stored);

        var cache = new DiskCache();
        _ = new DiskCache();

        Assert.Single(game.Log, line => line.Kind == LogKind.Warning && line.Message.StartsWith("The cache index could not be read", StringComparison.Ordinal));
        Assert.Null(cache.Get("k", "v"));
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        Assert.True(Directory.Exists(Path.Combine(game.CacheFolder, "keep")));
        Assert.Equal("{}", game.Game.Settings.GetString(DiskCache.CacheIndexKey));
    }

    [Fact]
    public void AnEntryNamingAFileOutsideTheCacheFolderIsNeitherReadNorWritten()
    {
        var outside = Path.Combine(game.DataFolder, "outside.txt");
        File.WriteAllText(outside, "not the cache's");
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, "{\"k\": {\"expiration\": null, \"path\": \"../outside.txt\", \"version\": \"v\"}}");

        var cache = new DiskCache();
        var read = cache.Get("k", "v");
        cache.Put("k", "v2", null, "new text");

        Assert.Null(read);
        Assert.Equal("not the cache's", File.ReadAllText(outside));
        Assert.Equal("new text", cache.Get("k", "v2"));
        Assert.StartsWith(game.CacheFolder + Path.DirectorySeparatorChar, fileOf("k"));
    }

    [Theory]
    [InlineData("\uFEFFstarts with a byte order mark")]
    [InlineData("\uFEFF\uFEFFtwo of them")]
    [InlineData("\uFEFF")]
    public void TheCachedTextIsExactlyTheStoredOne(string text)
    {
        var cache = new DiskCache();
        cache.Put("k", "v", null, text);

        Assert.Equal(text, cache.Get("k", "v"));
    }

    [Fact]
    public void ACacheServesTheGameItWasMadeInWhicheverGameIsCurrent()
    {
        var cache = new DiskCache();
        using var other = new NetworkGame();

        cache.Put("k", "v", null, "text");
        cache.WaitForWrites();

        Assert.Equal("text", cache.Get("k", "v"));
        Assert.True(File.Exists(fileOf("k")));
        Assert.Null(new DiskCache().Get("k", "v"));
        Assert.Equal("{}", other.Game.Settings.GetString(DiskCache.CacheIndexKey, "{}"));
        Assert.False(Directory.Exists(other.CacheFolder) && Directory.EnumerateFiles(other.CacheFolder).Any());
    }

    [Fact]
    public void TheIndexIsReadOnceAGameAndNotAgainByEachNewCache()
    {
        new DiskCache().Put("k", "v", null, "text");
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, "{}");

        Assert.Equal("text", new DiskCache().Get("k", "v"));
    }

    private JsonElement storedIndex()
    {
        using var document = JsonDocument.Parse(game.Game.Settings.GetString(DiskCache.CacheIndexKey, "{}"));
        return document.RootElement.Clone();
    }

    private string fileOf(string key) => Path.Combine(game.CacheFolder, storedIndex().GetProperty(key).GetProperty("path").GetString()!);
}
