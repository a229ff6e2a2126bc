/*
 * Checks the Unix permissions of everything the game leaves in its data folder, once for a new
 * folder and once for one prepared with wide-open files. The test starts a game on the folder,
 * makes it write a cache entry, its settings and its log, and compares the mode of every entry
 * while the game is still running. A link to a file outside the folder checks that narrowing stops
 * at links.
 */
using Halcyonworks.Caching;

namespace Lumera.App.Tests.Networking;

/// <summary>The data folder holds the profile, cached data and the session: no other local user may read it.</summary>
public sealed class DataFolderModeTests : IDisposable
{
    private const UnixFileMode folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The nine lowest bits: read, write and execute for owner, group and others.
    /// </summary>
    private const UnixFileMode everyone = (UnixFileMode)0x1FF;

    /// <summary>
    /// Only a path at this point; the prepared case or the game creates the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // On Windows the test returns before anything creates the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFolderAndEveryFileOfTheAppAreItsOwnersAloneWhetherNewOrLeftWiderByAnEarlierRun(bool leftWider)
    {
        // Unix file modes do not exist on Windows, where reading or setting them throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Lies beside the folder, not in it, so Dispose does not remove it and the test deletes it
        // itself.
        var outside = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N") + ".outside");
        if (leftWider)
        {
            var cache = Path.Combine(folder, "Cache");
            Directory.CreateDirectory(cache);
            File.WriteAllText(Path.Combine(cache, "0b7a0c52-8f0e-4c1b-9f38-5d1e2f3a4b5c"), "{\"firstname\":\"Jürg\"}");
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{}");
            File.WriteAllText(Path.Combine(folder, DiskCache.IndexFileName), string.Empty);
            File.WriteAllText(Path.Combine(folder, "lumera.log.1"), "an earlier run\n");
            // A link is not the app's to narrow: what it points to stays as it was.
            File.WriteAllText(outside, "someone else's");
            File.SetUnixFileMode(outside, everyone);
            File.CreateSymbolicLink(Path.Combine(folder, "link"), outside);
            // The enumeration does not return the folder itself, hence the Append. Links are left
            // out because setting a mode through one would change its target.
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder).Where(e => new FileInfo(e).LinkTarget is null))
            {
                File.SetUnixFileMode(entry, everyone);
            }
        }

        using (var game = new NetworkGame(folder))
        {
            var cache = new DiskCache();
            cache.Put("https://a.invalid/user/1", "latest", null, "{\"firstname\":\"Anna\"}");
            // The entry's file must exist before the listing below, or its mode would go unchecked
            // and the count would be one short.
            cache.WaitForWrites();
            // The cache's index has a file of its own; a setting of the app's own makes the settings file.
            game.Game.Settings.SetInt("NeverShowIntroAgain", 1);
            game.Game.Settings.Save();
            game.Game.Log.Info("signed in as anna@example.org");

            // The array fixes one listing for all the checks that follow, so a file appearing in
            // between cannot make them disagree.
            var entries = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder).Where(e => new FileInfo(e).LinkTarget is null).ToArray();
            Assert.Contains(Path.Combine(folder, "settings.json"), entries);
            Assert.Contains(Path.Combine(folder, DiskCache.IndexFileName), entries);
            // A new folder gets the settings, the index, the log and one cache text: 4 files. The
            // prepared one already has a settings file and an index, which are used again, and
            // adds its old cache text and lumera.log.1: 6 files. The link is not in the list.
            Assert.Equal(leftWider ? 6 : 4, entries.Count(File.Exists));
            var modes = new List<(string Entry, UnixFileMode Mode)>();
            foreach (var entry in entries)
            {
                modes.Add((entry, File.GetUnixFileMode(entry)));
            }
            Assert.Equal(entries.Select(e => (e, Directory.Exists(e) ? folderMode : fileMode)), modes);
        }
        if (leftWider)
        {
            // Checked after the game has closed, so neither its start nor its end may have changed
            // the link's target.
            Assert.Equal(everyone, File.GetUnixFileMode(outside));
            File.Delete(outside);
        }
    }
}
