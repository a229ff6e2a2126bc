using System.Text;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

/// <summary>One game's downloaded areas, kept in a file of their own in the data folder, <see cref="FileName"/>.</summary>
/// <remarks>
/// Written durably away from the frame's thread: the stored settings are saved on it, and a list of hundreds of
/// addresses would cost the frame that records an area the durable write of all of them. A game that finds the list
/// still in its stored settings under <see cref="Key"/> moves it once.
/// </remarks>
public sealed class OfflineAreas : IDisposable
{
    public const string FileName = "OfflineAreas.json";

    /// <summary>The stored setting that held the list before it had a file of its own; read once, to move it.</summary>
    public const string Key = "OfflineAreas";

    /// <summary>The eviction priority of an area's cache entries, above the 0 of every other entry: they go last, and only when nothing else is left.</summary>
    public const int KeptPriority = 1;

    private readonly StoredSettings settings;
    private readonly EngineLog log;
    private readonly string path;
    private readonly Lock gate = new();
    private List<OfflineArea>? areas;
    private string? unwritten;
    private Task writing = Task.CompletedTask;

    public OfflineAreas(StoredSettings settings, EngineLog log, string path)
    {
        this.settings = settings;
        this.log = log;
        this.path = path;
    }

    /// <summary>The areas, newest last; an unreadable list is logged and read as none.</summary>
    public IReadOnlyList<OfflineArea> All => areas ??= read();

    public static OfflineAreas Of(Game game) => game.Services.Get(() => new OfflineAreas(game.Settings, game.Log, Path.Combine(game.DataFolder, FileName)));

    /// <summary>Adds an area, replacing one of the same name.</summary>
    public void Add(OfflineArea area)
    {
        var list = (List<OfflineArea>)All;
        list.RemoveAll(a => a.Name == area.Name);
        list.Add(area);
        write();
    }

    /// <summary>Forgets the area and removes its entries from the cache, except those another area holds too.</summary>
    public void Remove(OfflineArea area, DiskCache cache)
    {
        var list = (List<OfflineArea>)All;
        if (!list.Remove(area))
        {
            return;
        }
        var kept = list.SelectMany(a => a.Urls).ToHashSet(StringComparer.Ordinal);
        foreach (var url in area.Urls.Where(u => !kept.Contains(u)))
        {
            cache.Remove(url);
        }
        write();
    }

    /// <summary>True when an area holds the address.</summary>
    public bool Holds(string url) => All.Any(a => Array.IndexOf(a.Urls, url) >= 0);

    /// <summary>Waits until the list last changed is on disk.</summary>
    public void Dispose()
    {
        Task pending;
        lock (gate)
        {
            pending = writing;
        }
        pending.Wait();
    }

    private List<OfflineArea> read()
    {
        string text;
        try
        {
            text = File.Exists(path) ? Encoding.UTF8.GetString(File.ReadAllBytes(path)) : settings.GetString(Key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The list of downloaded areas cannot be read and starts empty: {e.Message}");
            return [];
        }
        var list = parse(text);
        if (settings.HasKey(Key))
        {
            // Moved or found unreadable, the old stored form is not read again.
            settings.Delete(Key);
            areas = list;
            write();
        }
        return list;
    }

    private List<OfflineArea> parse(string text)
    {
        if (text.Length == 0)
        {
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize<List<OfflineArea>>(text)?.Where(a => a is { Name: not null, Urls: not null }).ToList() ?? [];
        }
        catch (JsonException e)
        {
            log.Warning($"The list of downloaded areas cannot be read and starts empty: {e.Message}");
            return [];
        }
    }

    // The latest list wins: one written while another is on its way replaces what was still waiting.
    private void write()
    {
        var text = JsonSerializer.Serialize(areas);
        lock (gate)
        {
            var idle = unwritten is null;
            unwritten = text;
            if (idle)
            {
                writing = writing.ContinueWith(_ => writeUnwritten(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }
    }

    private void writeUnwritten()
    {
        string text;
        lock (gate)
        {
            text = unwritten!;
            unwritten = null;
        }
        try
        {
            DurableFile.Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(text)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The list of downloaded areas could not be written to {path}: {e.Message}");
        }
    }
}
