using System.Text;
using System.Text.Json;
using Lumera.Data;
using Lumera.Engine;
using Lumera.Import;

/// <summary>
/// The project "On this device": the datasets imported from the user's own files, kept in the data folder so that
/// they are there offline and after a restart. Each dataset is a dataset document and its styles; the list is
/// written last, so that a dataset is listed only once its files are complete.
/// </summary>
public sealed class DeviceProject
{
    public const string Id = "on-this-device";
    public const string Name = "On this device";
    public const string FolderName = "on-this-device";

    private const string listName = "datasets.json";

    private readonly string folder;
    private readonly List<DeviceDataset> datasets;

    private DeviceProject(string folder, List<DeviceDataset> datasets)
    {
        this.folder = folder;
        this.datasets = datasets;
    }

    public IReadOnlyList<DeviceDataset> Datasets => datasets;

    /// <summary>The project in the data folder <paramref name="dataFolder"/>; an unreadable list counts as empty, and is told through <paramref name="problem"/>.</summary>
    public static DeviceProject Open(string dataFolder, Action<string>? problem = null)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        var listPath = Path.Combine(folder, listName);
        var listed = new List<DeviceDataset>();
        try
        {
            if (File.Exists(listPath))
            {
                listed = JsonSerializer.Deserialize<List<DeviceDataset>>(File.ReadAllText(listPath)) ?? [];
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem?.Invoke($"The list of datasets on this device ({listPath}) cannot be read: {e.Message}");
        }
        // A dataset whose document went missing would only fail when switched on.
        return new DeviceProject(folder, [.. listed.Where(d => isFileName(d.Id) && File.Exists(Path.Combine(folder, d.Id + ".json")))]);
    }

    /// <summary>The project as the drawer lists projects.</summary>
    public Project ToProject() => new()
    {
        id = Id,
        name = Name,
        datasets = [.. datasets.Select(d => new DatasetMetadata { id = d.Id, name = d.Name, lastUpdated = d.Id })],
    };

    public DeviceDataset? Find(string? id) => datasets.Find(d => d.Id == id);

    /// <summary>The path of a dataset's document.</summary>
    public string DocumentPath(DeviceDataset dataset) => Path.Combine(folder, dataset.Id + ".json");

    /// <summary>The path of a dataset's styles, a stylesheet of style name to style.</summary>
    public string StylesPath(DeviceDataset dataset) => Path.Combine(folder, dataset.Id + ".styles.json");

    /// <summary>Writes the documents and styles of an import's layers, not yet listed; a failure removes what it wrote.</summary>
    /// <remarks>Touches only the new files: safe off the frame's thread while the project is used on it.</remarks>
    public IReadOnlyList<DeviceDataset> Write(ImportResult result)
    {
        // Inside the data folder, which is its owner's alone already; this one is too.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var written = new List<DeviceDataset>();
        try
        {
            foreach (var layer in result.Layers)
            {
                var dataset = new DeviceDataset(Guid.NewGuid().ToString("N"), layer.Name, result.FileName, layer.Source.Name, layer.FeatureCount);
                // Counted before it is written, so that a failure half-way removes its part too.
                written.Add(dataset);
                DurableFile.Write(DocumentPath(dataset), layer.WriteDatasetJson);
                DurableFile.Write(StylesPath(dataset), s => s.Write(Encoding.UTF8.GetBytes(layer.StylesheetJson)));
            }
        }
        catch
        {
            written.ForEach(deleteFiles);
            throw;
        }
        return written;
    }

    /// <summary>Lists datasets that <see cref="Write"/> made; when the list cannot be written their files go and nothing changes.</summary>
    public void List(IReadOnlyList<DeviceDataset> written)
    {
        try
        {
            writeList([.. datasets, .. written]);
        }
        catch
        {
            written.ToList().ForEach(deleteFiles);
            throw;
        }
        datasets.AddRange(written);
    }

    /// <summary>Forgets a dataset and deletes its files; false when there is none of that id.</summary>
    public bool Remove(string id)
    {
        if (Find(id) is not { } dataset)
        {
            return false;
        }
        writeList([.. datasets.Where(d => d != dataset)]);
        datasets.Remove(dataset);
        deleteFiles(dataset);
        return true;
    }

    private void writeList(List<DeviceDataset> list) =>
        DurableFile.Write(Path.Combine(folder, listName), s => JsonSerializer.Serialize(s, list));

    private void deleteFiles(DeviceDataset dataset)
    {
        File.Delete(DocumentPath(dataset));
        File.Delete(StylesPath(dataset));
        File.Delete(DocumentPath(dataset) + ".tmp");
        File.Delete(StylesPath(dataset) + ".tmp");
    }

    // Ids name files: one from an edited list must not reach outside the folder.
    private static bool isFileName(string? id) => id is { Length: > 0 } && id.All(char.IsAsciiLetterOrDigit);
}
