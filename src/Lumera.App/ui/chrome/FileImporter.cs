using System.Globalization;
using Lumera.Engine;
using Lumera.Import;

/// <summary>
/// Imports the files dropped on the window or named at start into "On this device", one at a time and off the
/// frame's thread, telling its progress and its result on the status line and in the log. A file that cannot be
/// imported changes nothing.
/// </summary>
public sealed class FileImporter : Component
{
    public DatasetManager? datasetManager;
    public StatusLine? statusLine;

    private readonly Queue<string> waiting = new();
    private Running? running;

    /// <summary>True while an import runs or waits.</summary>
    public bool Busy => running is not null || waiting.Count > 0;

    /// <summary>The line of an import's result, one clause per layer.</summary>
    public static string ResultLine(string fileName, IReadOnlyList<DeviceDataset> layers) =>
        string.Join("; ", layers.Select(layer => string.Format(
            CultureInfo.CurrentCulture, "Imported {0:N0} features from {1} (layer {2}, {3})", layer.FeatureCount, fileName, layer.Name, layer.ReferenceSystem)));

    protected override void OnFrame()
    {
        foreach (var path in Game.Input.DroppedFiles)
        {
            waiting.Enqueue(path);
        }
        var requests = ImportRequests.Of(Game);
        while (requests.TryTake(out var path))
        {
            waiting.Enqueue(path);
        }
        if (running is { Task.IsCompleted: true } done)
        {
            running = null;
            finish(done);
        }
        if (running is null && datasetManager is not null && waiting.TryDequeue(out var next))
        {
            running = start(next, datasetManager.Device);
        }
        if (running is { } current)
        {
            statusLine?.Notify(current.Describe());
        }
    }

    private Running start(string path, DeviceProject device)
    {
        var fileName = Path.GetFileName(path);
        Game.Log.Info($"Importing {path}");
        var progress = new LatestProgress();
        var importOptions = ImportRequests.Of(Game).Options;
        var task = Task.Run(() =>
        {
            using var result = DatasetImport.Read(path, importOptions, progress);
            return device.Write(result);
        });
        return new Running(fileName, task, progress);
    }

    private void finish(Running done)
    {
        if (done.Task.Exception?.GetBaseException() is { } e)
        {
            // The import library's message names the file and the place; a failure to store it is told with the file's name.
            fail(e is ImportException ? e.Message : $"{done.FileName} cannot be kept on this device: {e.Message}");
            return;
        }
        var added = done.Task.Result;
        try
        {
            datasetManager?.Device.List(added);
        }
        catch (Exception unlisted) when (unlisted is IOException or UnauthorizedAccessException)
        {
            fail($"{done.FileName} cannot be kept on this device: {unlisted.Message}");
            return;
        }
        var line = ResultLine(done.FileName, added);
        Game.Log.Info(line);
        statusLine?.Notify(line);
        datasetManager?.ShowImported(added);
    }

    private void fail(string message)
    {
        Game.Log.Error(message);
        statusLine?.Notify(message);
    }

    private sealed record Running(string FileName, Task<IReadOnlyList<DeviceDataset>> Task, LatestProgress Progress)
    {
        public string Describe() => Progress.Latest is { TotalBytes: > 0 } p
            ? string.Format(CultureInfo.CurrentCulture, "Importing {0}: {1:P0}, {2:N0} features", FileName, (double)p.BytesRead / p.TotalBytes, p.Features)
            : $"Importing {FileName}";
    }

    // Only the latest report counts: the frame reads it when it draws the line.
    private sealed class LatestProgress : IProgress<ImportProgress>
    {
        private ImportProgress? latest;

        public ImportProgress? Latest => Volatile.Read(ref latest);

        public void Report(ImportProgress value) => Volatile.Write(ref latest, value);
    }
}
