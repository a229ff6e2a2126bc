using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

/// <summary>One game's downloaded areas, kept in its stored settings under "OfflineAreas".</summary>
public sealed class OfflineAreas
{
    public const string Key = "OfflineAreas";

    /// <summary>The eviction priority of an area's cache entries, above the 0 of every other entry: they go last, and only when nothing else is left.</summary>
    public const int KeptPriority = 1;

    private readonly StoredSettings settings;
    private readonly EngineLog log;
    private List<OfflineArea>? areas;

    public OfflineAreas(StoredSettings settings, EngineLog log)
    {
        this.settings = settings;
        this.log = log;
    }

    /// <summary>The areas, newest last; an unreadable list is logged and read as none.</summary>
    public IReadOnlyList<OfflineArea> All => areas ??= read();

    public static OfflineAreas Of(Game game) => game.Services.Get(() => new OfflineAreas(game.Settings, game.Log));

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

    private List<OfflineArea> read()
    {
        var text = settings.GetString(Key);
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

    private void write() => settings.SetString(Key, JsonSerializer.Serialize(areas));
}
