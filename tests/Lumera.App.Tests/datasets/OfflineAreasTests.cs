/*
 * Checks that the list of offline areas outlives a game, that removing an area clears its cached
 * entries unless another area needs them, and that a list held in the settings is moved or, if
 * unreadable, dropped. A restart is played by disposing one TestGame and opening a second on the
 * same folder, so the second sees just what reached the disk. The folder name is unique to the
 * test instance, and Dispose deletes it once the test's games have closed.
 */
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

public sealed class OfflineAreasTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    private static OfflineArea area(string name, params string[] urls) => new(name, 47.37, 8.54, 2000, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), 1234, urls);

    [Fact]
    public void AreasAreKeptAcrossStartsAndARemovedOneTakesOnlyTheEntriesNoOtherAreaHolds()
    {
        using (var first = new TestGame(dataFolder))
        {
            var cache = new DiskCache(first.Game);
            foreach (var url in new[] { "http://x/a", "http://x/shared", "http://x/b", "http://x/other" })
            {
                cache.Put(url, "1", null, url);
            }
            // The entries must be stored before this game ends, since the second game reads them
            // through a new DiskCache.
            cache.WaitForWrites();
            OfflineAreas.Of(first.Game).Add(area("Home", "http://x/a", "http://x/shared"));
            OfflineAreas.Of(first.Game).Add(area("Site", "http://x/b", "http://x/shared"));
            // Adding an equal area again must not make a second entry: the list read later is
            // Home, Site.
            OfflineAreas.Of(first.Game).Add(area("Site", "http://x/b", "http://x/shared"));
        }

        using var second = new TestGame(dataFolder);
        var areas = OfflineAreas.Of(second.Game);
        Assert.Equal(["Home", "Site"], areas.All.Select(a => a.Name));
        Assert.Equal(area("Home", "http://x/a", "http://x/shared").Urls, areas.All[0].Urls);

        var secondCache = new DiskCache(second.Game);
        areas.Remove(areas.All[0], secondCache);
        // Only "a" goes with Home. "shared" stays because Site lists it too, and "other" stays
        // although no area ever held it.
        Assert.Equal(
            [null, "http://x/shared", "http://x/b", "http://x/other"],
            new[] { "http://x/a", "http://x/shared", "http://x/b", "http://x/other" }.Select(u => secondCache.Get(u, "1")));
        Assert.Equal(["Site"], areas.All.Select(a => a.Name));
    }

    [Fact]
    public void AListFoundInTheStoredSettingsMovesToItsOwnFileOnce()
    {
        using (var first = new TestGame(dataFolder))
        {
            first.Game.Settings.SetString(OfflineAreas.Key, System.Text.Json.JsonSerializer.Serialize(new[] { area("Home", "http://x/a") }));
            Assert.Equal(["Home"], OfflineAreas.Of(first.Game).All.Select(a => a.Name));
            Assert.False(first.Game.Settings.HasKey(OfflineAreas.Key));
        }

        using var second = new TestGame(dataFolder);
        Assert.False(second.Game.Settings.HasKey(OfflineAreas.Key));
        // The key is already gone, so the area found here must come from elsewhere in the data
        // folder.
        Assert.Equal(["http://x/a"], Assert.Single(OfflineAreas.Of(second.Game).All).Urls);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Name\":1}")]
    public void AnUnreadableListStartsEmptyAndSaysSo(string stored)
    {
        using var test = new TestGame(dataFolder);
        var warnings = new List<string>();
        // Subscribed before the list is first asked for, or the warning raised while reading it
        // would be missed.
        test.Game.Log.MessageLogged += (message, _, kind) => warnings.Add(message);
        test.Game.Settings.SetString(OfflineAreas.Key, stored);
        Assert.Empty(OfflineAreas.Of(test.Game).All);
        Assert.Contains(warnings, w => w.StartsWith("The list of downloaded areas cannot be read", StringComparison.Ordinal));
    }
}
