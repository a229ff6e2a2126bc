/*
 * Checks how DiskCache keeps texts in files under the cache folder and names them in a separate
 * index file, by driving real caches inside a NetworkGame and reading the disk back. A typical
 * test puts texts through one cache and compares what Get answers with what CacheIndexJournal
 * finds. The helpers storedIndex and fileOf wait for pending writes first, so they show the
 * settled state, while opening the index file directly shows whatever has reached disk by then.
 * xUnit makes a new instance for each test case, so cases share neither game nor data folder.
 */
using System.Text;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheTests : IDisposable
{
    /// <summary>
    /// Handed to FixedTime as the cache's clock, so that an expiry can be placed exactly on, before
    /// or after the moment of the lookup.
    /// </summary>
    private static readonly DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The parameterless DiskCache constructor joins the current game, so this one must exist
    /// before a test makes a cache, and a test that creates a second game changes which one later
    /// caches join.
    /// </summary>
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheIndexAndTheFilesHaveTheirStoredForm()
    {
        var cache = new DiskCache();
        cache.Put("https://a.invalid/one", "v1", null, "Zürich → ✓");
        cache.Put("https://a.invalid/two?x=1&y=2", "latest", new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), "second");
        // The index file is read directly below, so the writes must have finished first.
        cache.WaitForWrites();

        // Each line of the index is a JSON document of its own, so it is parsed line by line and
        // not as one file.
        var lines = File.ReadAllLines(indexFile).Select(line => JsonDocument.Parse(line).RootElement).ToArray();
        Assert.Equal(["https://a.invalid/one", "https://a.invalid/two?x=1&y=2"], lines.Select(line => line.GetProperty("put").GetString()).Order());
        foreach (var line in lines)
        {
            // Compares sequences, so the order of the members is part of the stored form as well
            // as their names.
            Assert.Equal(["put", "path", "version", "expiration", "size", "priority", "used"], line.EnumerateObject().Select(m => m.Name));
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", line.GetProperty("path").GetString()!);
        }
        var one = storedIndex()["https://a.invalid/one"];
        Assert.Null(one.Expiration);
        Assert.Equal("v1", one.Version);
        // Size counts UTF-8 bytes, not characters: the text has 10 characters but 15 bytes, 7 for
        // the ASCII ones, 2 for ü and 3 each for → and ✓.
        Assert.Equal(Encoding.UTF8.GetByteCount("Zürich → ✓"), one.Size);
        // Comparing bytes rather than decoded text also shows that no byte order mark is put in
        // front.
        Assert.Equal(Encoding.UTF8.GetBytes("Zürich → ✓"), File.ReadAllBytes(fileOf("https://a.invalid/one")));
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), storedIndex()["https://a.invalid/two?x=1&y=2"].Expiration);
        // The complete listing of the data folder, so a leftover temporary file would fail here
        // too.
        Assert.Equal(["Cache", DiskCacheIndex.FileName, "lumera.log"], Directory.GetFileSystemEntries(game.DataFolder).Select(Path.GetFileName).Order());
        Assert.Equal(2, Directory.GetFiles(game.CacheFolder).Length);
        Assert.False(game.Game.Settings.HasKey(DiskCache.CacheIndexKey));
    }

    /// <summary>What happens to the key before the batched text comes in: nothing, a put of the same version, of another one, or a clear.</summary>
    [Theory]
    [InlineData("", "batched", 2)]
    [InlineData("same", "put", 2)]
    [InlineData("other", "batched", 2)]
    [InlineData("clear", null, null)]
    public void ARefetchableTextIsNamedByTheIndexOnlyOnceItsFileIsOnDiskAndKeepsTheKeysPriority(string meanwhile, string? answered, int? priority)
    {
        var cache = new DiskCache();
        // Starts at -1 because null is itself an answer, the one given when no text was kept; -1
        // therefore means the callback has not run.
        long? told = -1;
        cache.PutRefetchable("https://a.invalid/area", "v1", "\"e1\"", "batched", 2, bytes => told = bytes);
        switch (meanwhile)
        {
            // A put of the same version made while the batched write is pending wins over it: the
            // answer is "put", yet the entry ends with priority 2, which only PutRefetchable
            // passed.
            case "same":
                cache.Put("https://a.invalid/area", "v1", null, "put");
                break;
            // An entry under v0 does not stand in the way of the batched v1 text, which replaces
            // it.
            case "other":
                cache.Put("https://a.invalid/area", "v0", null, "older");
                break;
            // The clear also cancels the pending text: nothing is answered, the callback gets null
            // and no file may remain.
            case "clear":
                cache.ClearCache();
                break;
        }
        // Waits for the batch's file work only. No frame is stepped here, so the finished result
        // stays untaken and the state in between can be observed.
        DiskCacheIndex.Of(game.Game).Batch.WaitIdle();
        // On disk, not yet taken in: neither the index in memory nor the one on disk names the new file.
        Assert.Equal(-1, told);
        Assert.DoesNotContain(CacheIndexJournal.Open(indexFile).Entries, entry => entry.Version == "v1" && entry.ETag == "\"e1\"");

        // Taken on a frame, once the put before it has reached the index.
        game.StepUntil(() => told != -1);

        Assert.Equal(answered, cache.Get("https://a.invalid/area", "v1"));
        // The callback reports the UTF-8 size of the text that ended up stored, not of the one
        // handed in: 7 for "batched", but 3 when "put" won.
        Assert.Equal(answered is null ? null : Encoding.UTF8.GetByteCount(answered), told);
        var stored = storedIndex();
        Assert.Equal(priority, stored.TryGetValue("https://a.invalid/area", out var entry) ? entry.Priority : null);
        // The file of the text that lost is gone: every file is one the index names.
        Assert.Equal(stored.Values.Select(e => e.Path).Order(), Directory.GetFiles(game.CacheFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void WithNoStoredIndexTheCacheStartsEmptyAndTheFirstPutStoresOneMember()
    {
        // Guards the premise: a new game has no index file, so the miss below comes from a cache
        // that had nothing to read.
        Assert.False(File.Exists(indexFile));
        var cache = new DiskCache();
        Assert.Null(cache.Get("k", "v"));

        cache.Put("k", "v", null, "text");

        Assert.Single(storedIndex());
        Assert.Equal("text", cache.Get("k", "v"));
    }

    [Fact]
    public void ANullVersionStoresAndFindsNothing()
    {
        var cache = new DiskCache();

        cache.Put("k", null, null, "text");

        Assert.Empty(storedIndex());
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        // A null version is no version to match here, unlike in MemoryCache, where an entry stored
        // under null answers a lookup for null.
        Assert.Null(cache.Get("k", null));
    }

    [Fact]
    public void ANewVersionReusesTheFileAndHidesTheOldVersion()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        // Taken before the second put, and only after the first one has settled, so it is the path
        // that the new version has to reuse.
        var file = fileOf("k");

        cache.Put("k", "v2", null, "second");

        Assert.Equal(file, fileOf("k"));
        Assert.Equal("second", File.ReadAllText(file));
        // The file now holds the text of v2, so answering v1 from it would return the wrong text.
        Assert.Null(cache.Get("k", "v1"));
        Assert.Equal("second", cache.Get("k", "v2"));
        Assert.Single(Directory.GetFiles(game.CacheFolder));
    }

    [Fact]
    public void AFileDeletedBehindTheCachesBackIsOneLogLineAndAMiss()
    {
        var cache = new DiskCache();
        cache.Put("k", "v", null, "text");
        // fileOf waits for the write first; a deletion ahead of the write could be undone by it.
        File.Delete(fileOf("k"));
        var before = game.Log.Count;

        Assert.Null(cache.Get("k", "v"));

        // Exactly one line, of the plain Log kind: a missing file is an ordinary miss and not a
        // warning.
        var line = Assert.Single(game.Log.Skip(before));
        Assert.Equal(LogKind.Log, line.Kind);
        // fileOf looks the key up in the stored index and throws if it is absent, so this also
        // requires the entry to survive the miss.
        Assert.Contains(Path.GetFileName(fileOf("k")), line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AnEntryIsUsedOnlyBeforeItsExpiryAndStaysAfterIt(int secondsFromNow, bool found)
    {
        var cache = new DiskCache(game.Game, game.CacheFolder, new FixedTime(now));
        // With 0 the expiry equals the clock's time and the entry already misses; only an expiry
        // later than now, as with 1, is answered.
        cache.Put("k", "v", now.AddSeconds(secondsFromNow), "text");

        Assert.Equal(found ? "text" : null, cache.Get("k", "v"));
        // Expiry only hides the entry. Neither the lookup nor the put removes it from the index or
        // deletes its file.
        Assert.True(storedIndex().ContainsKey("k"));
        Assert.True(File.Exists(fileOf("k")));
    }

    [Fact]
    public void TwoCachesShareOneIndex()
    {
        var first = new DiskCache();
        var second = new DiskCache();

        first.Put("k", "v", null, "text");
        Assert.Equal("text", second.Get("k", "v"));

        // The first cache must see this at once. If each cache held its own copy of the index, it
        // would look up v1's entry and find v2's text in the reused file.
        second.Put("k", "v2", null, "newer");
        Assert.Null(first.Get("k", "v"));
        Assert.Equal("newer", new DiskCache().Get("k", "v2"));
    }

    [Fact]
    public void TheCacheOutlivesTheGame()
    {
        new DiskCache().Put("k", "v", null, "text");
        // No WaitForWrites comes before this, so disposing the game has to bring the pending text
        // and index to disk.
        game.Game.Dispose();

        using var later = new TestGame(game.DataFolder);

        Assert.Equal("text", new DiskCache().Get("k", "v"));
    }

    [Fact]
    public void ANewVersionIsFlushedWithoutItsOldEntryBeforeTheFileChanges()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        // The control entry: taking the old entry of k out of the stored index must not take this
        // one with it.
        cache.Put("other", "v1", null, "kept");
        game.Game.Step();

        // Puts both v1 entries on disk, so that the stored index really names the old version when
        // the next put arrives.
        cache.WaitForWrites();
        var file = fileOf("k");

        // Deliberately followed by no wait: the assertions look at the disk as it is when Put
        // returns.
        cache.Put("k", "v2", null, "second");

        // What a kill now would leave on disk: the changed file under no entry or under its new version, the untouched entry still there.
        var onDisk = CacheIndexJournal.Open(indexFile).Entries.ToDictionary(entry => entry.Key);
        Assert.Equal("second", File.ReadAllText(file));
        // Both outcomes are accepted because either keeps the rule that a stored entry never pairs
        // a version with another version's text.
        Assert.True(!onDisk.TryGetValue("k", out var changed) || changed.Version == "v2", "the old version names the new text");
        Assert.True(onDisk.ContainsKey("other"));
    }

    [Fact]
    public void WhenTheIndexCannotBeFlushedANewVersionGoesToANewFile()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        var oldFile = fileOf("k");
        // A folder in place of the index file makes every write to that path fail. The old path is
        // fetched beforehand, because fileOf needs a readable index.
        File.Delete(indexFile);
        Directory.CreateDirectory(indexFile);

        cache.Put("k", "v2", null, "second");

        // The stored index may still name the old file with the old version, so that file must keep its text.
        Assert.Equal("first", File.ReadAllText(oldFile));
        Assert.Equal("second", cache.Get("k", "v2"));
        // The old file keeps v1's text and the new one holds v2's, whereas a put with a working
        // index reuses the one file.
        Assert.Equal(2, Directory.GetFiles(game.CacheFolder).Length);
        Assert.Contains(game.Log, line => line.Kind == LogKind.Log && line.Message.StartsWith("The cache index could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedWriteLeavesAMissNotAnotherVersionsText()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        // A folder where the temporary file belongs makes the write of the next text fail.
        Directory.CreateDirectory(fileOf("k") + ".tmp");

        cache.Put("k", "v2", null, "second");

        Assert.Null(cache.Get("k", "v2"));
        // The old version is lost as well, although its put had succeeded: a failed replacement
        // costs a miss under both versions.
        Assert.Null(cache.Get("k", "v1"));
        Assert.Contains(game.Log, line => line.Kind == LogKind.Log);
    }

    [Fact]
    public void ANewTextWhoseWriteFailsIsAnsweredUntilThenAndLeavesTheStoredIndex()
    {
        var cache = new DiskCache();
        cache.Put("k", "v1", null, "first");
        // The same obstacle as in the test above, but this time the version stays v1, so the old
        // entry would still match the lookup.
        Directory.CreateDirectory(fileOf("k") + ".tmp");
        var before = game.Log.Count;

        cache.Put("k", "v1", null, "second");
        // Read with no wait after the put. Both texts were stored under v1, so either is a valid
        // answer, but a miss is not.
        var read = cache.Get("k", "v1");
        // Waits for the writes, so from here on the failure has been taken in and the entry is
        // gone from the index and from the cache's answers.
        var index = storedIndex();

        Assert.True(read is "first" or "second", $"read {read}");
        Assert.False(index.ContainsKey("k"));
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

        // Opened without waiting, so ClearCache must have emptied the index on disk by the time it
        // returns.
        Assert.Empty(CacheIndexJournal.Open(indexFile).Entries);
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
        // A file in the cache folder that no accepted entry names, since every case above is
        // rejected; it has to be deleted at the start.
        File.WriteAllText(Path.Combine(game.CacheFolder, "0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c"), "text");
        // The older place of the index, a settings value holding one JSON object keyed by cache
        // key, as opposed to the file with one line per change.
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, stored);

        var cache = new DiskCache();
        // A second cache in the same game must not read the index again, or the warning below
        // would appear twice.
        _ = new DiskCache();

        Assert.Single(game.Log, line => line.Kind == LogKind.Warning && line.Message.StartsWith("The cache index could not be read", StringComparison.Ordinal));
        Assert.Null(cache.Get("k", "v"));
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        Assert.True(Directory.Exists(Path.Combine(game.CacheFolder, "keep")));
        Assert.Empty(CacheIndexJournal.Open(indexFile).Entries);
        // The settings value is dropped even when it cannot be read, so the next game does not
        // meet it again.
        Assert.False(game.Game.Settings.HasKey(DiskCache.CacheIndexKey));
    }

    [Theory]
    [InlineData("{\"put\": \"k\", \"path\": \"0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c\", \"version\": \"v\", \"expiration\": null, \"size\": 4, \"priority\": 0, \"used\": 1}\nnot json\n")]
    [InlineData("{\"put\": \"k\", \"path\": \"../outside.txt\", \"version\": \"v\", \"expiration\": null, \"size\": 4, \"priority\": 0, \"used\": 1}\n")]
    [InlineData("{\"put\": \"k\", \"path\": \"0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c\"}\n")]
    [InlineData("{\"forget\": \"k\"}\n")]
    [InlineData("{\"put\": null, \"path\": \"0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c\", \"version\": \"v\", \"expiration\": null, \"size\": 4, \"priority\": 0, \"used\": 1}\n")]
    [InlineData("{\"put\": \"k\", \"path\": \"0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c\", \"version\": \"v\", \"expiration\": \"soon\", \"size\": 4, \"priority\": 0, \"used\": 1}\n")]
    [InlineData("{\"priority\": \"k\", \"path\": \"p\", \"value\": 99999999999}\n")]
    [InlineData("{\"use\": \"k\", \"used\": 1.5}\n")]
    [InlineData("[]\n")]
    public void AnUnreadableIndexFileStartsEmptyAndRemovesTheFiles(string stored)
    {
        Directory.CreateDirectory(game.CacheFolder);
        File.WriteAllText(Path.Combine(game.CacheFolder, "0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c"), "text");
        // A complete line that cannot be accepted discards the whole index, not just itself: in
        // the first case a valid put of k precedes "not json", yet k misses and its file is
        // removed.
        File.WriteAllText(indexFile, stored);

        var cache = new DiskCache();

        Assert.Single(game.Log, line => line.Kind == LogKind.Warning && line.Message.StartsWith("The cache index could not be read", StringComparison.Ordinal));
        Assert.Null(cache.Get("k", "v"));
        Assert.Empty(Directory.GetFiles(game.CacheFolder));
        Assert.Empty(storedIndex());
    }

    [Fact]
    public void AnIndexFileCutShortByACrashLosesOnlyItsLastLineAndIsWrittenWholeAgain()
    {
        var cache = new DiskCache();
        cache.Put("a", "v", null, "first");
        cache.Put("b", "v", null, "second");
        game.Game.Dispose();
        // Ends inside a member name and without a line break, which marks it as an unfinished
        // write. A broken line that does end in a line break empties the index instead, as the
        // test above shows.
        File.AppendAllText(indexFile, "{\"put\": \"c\", \"pa");

        using var later = new NetworkGame(game.DataFolder);
        var again = new DiskCache();
        Assert.Equal(["first", "second", null], new[] { "a", "b", "c" }.Select(key => again.Get(key, "v")));
        // Losing the cut line is expected after a crash, so it raises no warning.
        Assert.DoesNotContain(later.Log, line => line.Kind is LogKind.Warning or LogKind.Error);

        again.Put("c", "v", null, "third");
        again.WaitForWrites();
        // Were the new entry appended straight after the cut text, the two would form one line
        // that does not parse.
        Assert.All(File.ReadAllLines(indexFile), line => JsonDocument.Parse(line).Dispose());
        Assert.Equal(["a", "b", "c"], CacheIndexJournal.Open(indexFile).Entries.Select(entry => entry.Key).Order());
    }

    [Fact]
    public void TheIndexInTheStoredSettingsMovesToItsOwnFileOnce()
    {
        var path = "0d7b3c1e-5a4f-4e6b-9c2d-1f0a8b7e6d5c";
        Directory.CreateDirectory(game.CacheFolder);
        File.WriteAllText(Path.Combine(game.CacheFolder, path), "text");
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, $"{{\"k\": {{\"expiration\": null, \"path\": \"{path}\", \"version\": \"v\"}}}}");
        // Writes the old-style index into settings.json, so the check below shows that the move
        // removed it from there and not only from memory.
        game.Game.Settings.Save();

        Assert.Equal("text", new DiskCache().Get("k", "v"));
        game.Game.Dispose();

        Assert.DoesNotContain(DiskCache.CacheIndexKey, File.ReadAllText(Path.Combine(game.DataFolder, "settings.json")), StringComparison.Ordinal);
        var moved = Assert.Single(CacheIndexJournal.Open(indexFile).Entries);
        // The settings entry carries no size, so the 4 has to come from the file itself, which
        // holds the four bytes of "text".
        Assert.Equal(("k", path, "v", 4L), (moved.Key, moved.Path, moved.Version, moved.Size));
        using var later = new NetworkGame(game.DataFolder);
        Assert.Equal("text", new DiskCache().Get("k", "v"));
    }

    [Fact]
    public void TheIndexFileIsCompactedAndHoldsWhatTheCacheAnswers()
    {
        var cache = new DiskCache();
        // Mixes puts over three keys and two versions, lookups that include the never stored k3
        // and k4, and a removal every seventh round.
        for (var i = 0; i < 500; i++)
        {
            cache.Put($"k{i % 3}", $"v{i % 2}", null, $"text {i}");
            _ = cache.Get($"k{i % 5}", "v0");
            if (i % 7 == 0)
            {
                cache.Remove($"k{i % 3}");
            }
        }
        cache.WaitForWrites();

        var lines = File.ReadAllLines(indexFile);
        var stored = storedIndex();
        // Round 497 puts and removes k2, 498 leaves k0 and 499 leaves k1, so two entries remain
        // and the file may have at most 2 * 2 + 32 = 36 lines after 500 puts.
        Assert.True(lines.Length <= (2 * stored.Count) + 32, $"{lines.Length} lines for {stored.Count} entries");
        Assert.All(stored.Values, entry => Assert.Equal(cache.Get(entry.Key, entry.Version), File.ReadAllText(Path.Combine(game.CacheFolder, entry.Path))));
        Assert.Equal(stored.Values.Select(entry => entry.Path).Order(), Directory.GetFiles(game.CacheFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnEntryNamingAFileOutsideTheCacheFolderIsNeitherReadNorWritten()
    {
        // Lies in the data folder, exactly where "../outside.txt" leads from the cache folder.
        var outside = Path.Combine(game.DataFolder, "outside.txt");
        File.WriteAllText(outside, "not the cache's");
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, "{\"k\": {\"expiration\": null, \"path\": \"../outside.txt\", \"version\": \"v\"}}");

        var cache = new DiskCache();
        var read = cache.Get("k", "v");
        // A new version normally reuses the file its entry names, so had the bad entry been
        // accepted, this put would overwrite the outside file.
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
        // Becomes the current game, while the cache above stays with the one it was made in.
        using var other = new NetworkGame();

        cache.Put("k", "v", null, "text");
        cache.WaitForWrites();

        Assert.Equal("text", cache.Get("k", "v"));
        Assert.True(File.Exists(fileOf("k")));
        // Made after the second game, this cache belongs to that one and must not see the first
        // game's entry.
        Assert.Null(new DiskCache().Get("k", "v"));
        Assert.False(File.Exists(Path.Combine(other.DataFolder, DiskCacheIndex.FileName)));
        Assert.False(Directory.Exists(other.CacheFolder) && Directory.EnumerateFiles(other.CacheFolder).Any());
    }

    [Fact]
    public void TheIndexIsReadOnceAGameAndNotAgainByEachNewCache()
    {
        new DiskCache().Put("k", "v", null, "text");
        // If a new cache read the index again, it would meet this empty one and lose k.
        game.Game.Settings.SetString(DiskCache.CacheIndexKey, "{}");

        Assert.Equal("text", new DiskCache().Get("k", "v"));
    }

    [Fact]
    public void AnIndexReadAheadIsWaitedForByTheFirstLoadsAndByADirectRead()
    {
        // A large index left by an earlier game, as a file of entries over their files.
        Directory.CreateDirectory(game.CacheFolder);
        var entries = Enumerable.Range(0, 20_000).Select(i => new CacheIndexJournal.Entry($"http://127.0.0.1:9/entry/{i}", $"f{i}", "v", null, null, 6, 0, i + 1)).ToArray();
        // Only every thousandth entry gets a file, 20 in all. Each holds the last six characters
        // of its key, such as "/19999", matching the size of 6 in the index.
        foreach (var entry in entries.Where((_, i) => i % 1000 == 999))
        {
            File.WriteAllText(Path.Combine(game.CacheFolder, entry.Path), entry.Key[^6..]);
        }
        CacheIndexJournal.Create(indexFile, entries);

        // The read may still be running when the cache below is made and the load starts, and the
        // load has to wait for it instead of going to the network.
        DiskCache.ReadIndexAhead(game.Game);
        var cache = new DiskCache(game.Game);
        // Nothing listens on port 9: only the cache can answer.
        var outcome = game.LoadAndWait(game.AddLoader(), entries[19_999].Key, "v", new Halcyonworks.Networking.PreferCacheStack(game.Game));
        Assert.Equal(entries[19_999].Key[^6..], outcome.Response);
        // Summed from the sizes in the index, 120,000 bytes, although most of the entries have no
        // file.
        Assert.Equal(20_000 * 6, cache.Bytes);
        game.Game.Dispose();

        // Asked at once, on the frame's thread, the cache waits for the read rather than missing.
        using var again = new NetworkGame(game.DataFolder);
        DiskCache.ReadIndexAhead(again.Game);
        Assert.Equal(entries[999].Key[^6..], new DiskCache(again.Game).Get(entries[999].Key, "v"));
    }

    private string indexFile => Path.Combine(game.DataFolder, DiskCacheIndex.FileName);

    /// <summary>The index as a game that starts now would read it, once every write under way is done.</summary>
    private Dictionary<string, CacheIndexJournal.Entry> storedIndex()
    {
        // Caches of one game share the index and its writes, so waiting through a new one covers
        // them all. Naming the game keeps this right when another game is current.
        new DiskCache(game.Game).WaitForWrites();
        return CacheIndexJournal.Open(indexFile).Entries.ToDictionary(entry => entry.Key);
    }

    /// <summary>
    /// Throws when the index lacks the key, so call it only where the entry must be stored.
    /// </summary>
    private string fileOf(string key) => Path.Combine(game.CacheFolder, storedIndex()[key].Path);
}
