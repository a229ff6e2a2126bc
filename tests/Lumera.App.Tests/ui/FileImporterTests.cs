/*
 * Sends files to the importer in two ways, by a scripted drop passed to ScreenGame and through the
 * ImportRequests queue. FileImporter works in the background while stepWhile keeps the frames
 * going, and the outcome is then read from the log, the status line and the manager's record.
 * DeviceProject is also opened anew from the data folder, which shows what really reached the
 * disk.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

/// <summary>Files dropped on the (headless) window: a bad one is told by name and changes nothing, a good one is kept and told.</summary>
public sealed class FileImporterTests
{
    /// <summary>
    /// The cases are JSON cut off in the middle, a valid collection without features, a table
    /// without coordinate columns and an unsupported ending. The third text is compared as the
    /// start of the error, so it may stop before wording that is free to change.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // File, content, what the message says after the file's name.
        { "cut.geojson", """{"type":"FeatureCollection","features":[{"type":"Feature","geometry":""", "cut.geojson (" },
        { "empty.geojson", """{"type":"FeatureCollection","features":[]}""", "empty.geojson: holds no features." },
        { "nocoordinates.csv", "name,depth\nwell,3\n", "nocoordinates.csv" },
        { "notes.txt", "just words", "notes.txt: is not a kind of file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsToldAndChangesNothingAndTheNextGoodOneIsKept(string file, string content, string message)
    {
        // A folder with a fresh name for each case keeps the datasets of one run out of another.
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var bad = Path.Combine(folder, file);
        File.WriteAllText(bad, content);
        var good = Path.Combine(folder, "good wells.csv");
        File.WriteAllText(good, "lat,lon,depth\n47.37,8.54,3\n47.38,8.55,9\n");
        // Paths with spaces, as a file manager drops them.
        using var screen = new ScreenGame($"2 drop {bad}\n", Path.Combine(folder, "data"));
        var log = new List<(LogKind Kind, string Message)>();
        screen.Game.Log.MessageLogged += (message, _, kind) => log.Add((kind, message));
        var manager = new SceneObject(SceneObjectNames.GameManager).AddComponent<DatasetManager>(m => m.Enabled = false);
        var status = ControlFactory.CreateText(screen.Root, "Status", string.Empty, 14, new System.Numerics.Vector2(1200, 28)).SceneObject.AddComponent<StatusLine>(s =>
            s.text = s.SceneObject.GetComponent<TextView>());
        var importer = manager.SceneObject.AddComponent<FileImporter>(f =>
        {
            f.datasetManager = manager;
            f.statusLine = status;
        });

        // Before the drop at frame 2 the importer is idle, so waiting on Busy alone would end at
        // once; the frame count keeps the loop going past the drop.
        stepWhile(screen, () => screen.Game.Time.FrameCount < 3 || importer.Busy);

        var error = Assert.Single(log, l => l.Kind == LogKind.Error);
        Assert.StartsWith(message, error.Message);
        Assert.EndsWith(error.Message, status.text!.Text);
        Assert.Empty(manager.Device.Datasets);
        Assert.Empty(DeviceProject.Open(screen.DataFolder).Datasets);
        // The project folder may be missing or may hold its datasets.json index, but no other file
        // may be left behind by the failed import.
        Assert.False(Directory.Exists(Path.Combine(screen.DataFolder, DeviceProject.FolderName))
            && Directory.EnumerateFiles(Path.Combine(screen.DataFolder, DeviceProject.FolderName)).Any(f => !f.EndsWith("datasets.json", StringComparison.Ordinal)));

        ImportRequests.Of(screen.Game).Enqueue(good);
        // One frame lets the importer take the file from the queue; without it Busy could still be
        // false and the wait below would end too early.
        screen.Frames(1);
        stepWhile(screen, () => importer.Busy);

        var kept = Assert.Single(DeviceProject.Open(screen.DataFolder).Datasets);
        // The name is the file name without its ending, and the two features are the two data
        // rows.
        Assert.Equal(("good wells", 2), (kept.Name, kept.FeatureCount));
        Assert.Contains("Imported 2 features from good wells.csv (layer good wells, EPSG:4326)", status.text.Text);
        // The manager's record in memory must list the same id as the project on disk.
        Assert.Equal([kept.Id], manager.DeviceRecord.datasets!.Select(d => d.id));
    }

    /// <summary>
    /// Without a height attribute the feature lies at 0, even though the file has a depth_m column;
    /// with it, the value -2.5 is taken over with its sign.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData("depth_m", -2.5f)]
    public void TheGamesHeightAttributeGivesImportedFeaturesTheirHeight(string? heightAttribute, float height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var pipes = Path.Combine(folder, "valves.csv");
        File.WriteAllText(pipes, "lat,lon,depth_m\n47.37,8.54,-2.5\n");
        using var screen = new ScreenGame($"2 drop {pipes}\n", Path.Combine(folder, "data"));
        // Set before the first frame, so the options are in place when the scripted drop arrives.
        ImportRequests.Of(screen.Game).Options = new Lumera.Import.ImportOptions { HeightAttribute = heightAttribute };
        var manager = new SceneObject(SceneObjectNames.GameManager).AddComponent<DatasetManager>(m => m.Enabled = false);
        var importer = manager.SceneObject.AddComponent<FileImporter>(f => f.datasetManager = manager);

        stepWhile(screen, () => screen.Game.Time.FrameCount < 3 || importer.Busy);

        var device = DeviceProject.Open(screen.DataFolder);
        var dataset = Lumera.Data.Dataset.FromJson(File.ReadAllText(device.DocumentPath(Assert.Single(device.Datasets))));
        // The third coordinate of a stored point is its height.
        Assert.Equal(height, Assert.Single(dataset.points).point![2]);
    }

    // The import runs on a worker; the frames go on meanwhile, as in the window.
    private static void stepWhile(ScreenGame screen, Func<bool> busy)
    {
        // The cap ends the wait if an import never finishes, so the test fails at its assertions
        // instead of hanging. Yielding gives the worker a chance to run between frames.
        for (var i = 0; i < 1_000_000 && busy(); i++)
        {
            screen.Frames(1, 0.016);
            Thread.Yield();
        }
    }
}
