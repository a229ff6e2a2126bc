using Lumera.Data;
using Lumera.Engine;

/// <summary>The datasets of "On this device": listed after the user's projects, read from the data folder instead of the network.</summary>
public partial class DatasetManager
{
    private DeviceProject? device;
    private Project? deviceRecord;

    /// <summary>The imported datasets in the data folder, read on first use.</summary>
    public DeviceProject Device => device ??= DeviceProject.Open(Game.DataFolder, Game.Log.Error);

    /// <summary>The project the drawer lists for <see cref="Device"/>: one object for the manager's life, so that switching within it keeps the others on.</summary>
    public Project DeviceRecord => deviceRecord ??= Device.ToProject();

    public static bool IsDeviceProject(Project? project) => project?.id == DeviceProject.Id;

    /// <summary>After an import: lists its datasets and switches them on, alone with the others of this device.</summary>
    public void ShowImported(IReadOnlyList<DeviceDataset> added)
    {
        relist();
        if (!ReferenceEquals(activeProject, DeviceRecord))
        {
            UnloadAllDatasets();
        }
        activeProject = DeviceRecord;
        foreach (var dataset in added)
        {
            loadDeviceDataset(dataset.Id);
        }
    }

    /// <summary>The drawer's Remove: switches the dataset off, deletes its files and its height choice, and lists the rest.</summary>
    public void RemoveDeviceDataset(string id)
    {
        var name = Device.Find(id)?.Name;
        if (IsDeviceProject(activeProject) && activeDatasets.ContainsKey(id))
        {
            UnloadDataset(new DatasetMetadata { id = id });
            CalculateAttributeMinMax(activeAttribute);
        }
        try
        {
            if (Device.Remove(id))
            {
                Game.Settings.Delete(HeightAttributeKey + id);
                Game.Log.Info($"Removed {name} from this device.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Log.Error($"{name} cannot be removed from this device: {e.Message}");
        }
        relist();
    }

    private void relist()
    {
        DeviceRecord.datasets = Device.ToProject().datasets;
        UserCollectionUpdated?.Invoke(userInfo);
    }

    // Read and parsed, and its statistics worked out, off the frame's thread: a dataset of this device may hold hundreds of thousands of features.
    private void loadDeviceDataset(string id)
    {
        if (Device.Find(id) is not { } entry)
        {
            Game.Log.Error($"The dataset {id} is not on this device; it cannot be loaded.");
            return;
        }
        var document = Device.DocumentPath(entry);
        var styles = Device.StylesPath(entry);
        var mainThread = Game.MainThread;
        Task.Run(() =>
        {
            var dataset = Dataset.FromJson(File.ReadAllBytes(document));
            dataset.PrepareStatistics();
            return (dataset, StylesheetCollection.FromJson($"{{\"dataset\":{File.ReadAllText(styles)}}}"));
        }).ContinueWith(read => mainThread.Enqueue(() => onDeviceDataset(entry, read)), TaskScheduler.Default);
    }

    private void onDeviceDataset(DeviceDataset entry, Task<(Dataset Dataset, StylesheetCollection Styles)> read)
    {
        // Removed, switched on twice, or another project chosen, while it was read.
        if (IsDestroyed || !IsDeviceProject(activeProject) || activeDatasets.ContainsKey(entry.Id) || Device.Find(entry.Id) is null)
        {
            return;
        }
        if (read.Exception?.GetBaseException() is { } e)
        {
            Game.Log.Error($"The dataset {entry.Name} on this device cannot be read: {e.Message}");
            return;
        }
        var (dataset, styles) = read.Result;
        // The served styles win where both name one.
        stylesheets.AddMissing(styles);
        showDataset(dataset, entry.Id);
        CalculateAttributeMinMax(activeAttribute);
    }
}
