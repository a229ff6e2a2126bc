using System.Collections.Concurrent;
using Lumera.Services.Http;
using Lumera.Services.Regions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Caching.Memory;

namespace Lumera.Services.NearMe;

/// <summary>
/// Answers near-me requests: stored layers are generated on first request and then read from the database as
/// the bytes they were stored as; the live layer is computed for the current second and shared by every request
/// within that second. Answers are Brotli-compressed once, where they are made, for the clients that accept it.
/// </summary>
internal sealed class NearMeService : IDisposable
{
    /// <summary>Roughly the bytes of cached answers held in memory (live and combined layers, parsed roads, imported layers).</summary>
    private const long cacheBudget = 64L * 1024 * 1024;

    /// <summary>What a remembered region lookup costs beside its bytes: the entry, its key and the lookup's object.</summary>
    private const int lookupOverhead = 256;

    private readonly NearMeStore store;

    // Cells of imported regions are answered from the import; the rest from the generated world, unless it is off.
    private readonly RegionStore regions;
    private readonly bool generatedWorld;
    private readonly TimeProvider clock;
    private readonly MemoryCache cache = new(new MemoryCacheOptions { SizeLimit = cacheBudget });

    // Generating and storing is the costly part, so each user may cause only so much of it per minute.
    private readonly NewLayerRate newLayers;

    // A layer being generated and stored: later requests for it wait for that one instead of making it again.
    private readonly ConcurrentDictionary<(string Token, string Kind), Lazy<Task<NearMeBody?>>> pending = new();

    public NearMeService(NearMeStore store, TimeProvider clock, NewLayerRate newLayers, RegionStore regions, ServiceSettings settings)
    {
        this.store = store;
        this.regions = regions;
        generatedWorld = settings.GeneratedWorld;
        this.clock = clock;
        this.newLayers = newLayers;
    }

    /// <summary>The area of a cell token (see <see cref="NearMeCells.Resolve"/>), kept once worked out since every poll names it again.</summary>
    public NearMeArea? Area(string? token)
    {
        if (token is not { Length: > 0 and <= 16 })
        {
            return null;
        }

        if (cache.TryGetValue(("area", token), out NearMeArea? area))
        {
            return area;
        }

        // Only real cells are kept (at about their size in memory), so made-up tokens take no room.
        if ((area = NearMeCells.Resolve(token)) is not null)
        {
            cache.Set(("area", token), area, new MemoryCacheEntryOptions { SlidingExpiration = TimeSpan.FromMinutes(10), Size = 512 * area.Cells.Count });
        }

        return area;
    }

    /// <summary>The layer's answer, or null when the area has nothing of that kind; a user beyond their rate of new layers gets 429.</summary>
    public async Task<NearMeAnswer?> LayerAsync(NearMeArea area, NearMeKind kind, string userId, bool brotli)
    {
        if (kind == NearMeKind.Current)
        {
            return pick(await currentAsync(area, clock.GetUtcNow().ToUnixTimeSeconds(), userId), brotli);
        }

        if (area.Cells.Count == 1)
        {
            var name = NearMeKinds.Name(kind);
            var cell = area.Cells[0];
            if (await storedAsync(cell, name, brotli) is { } stored)
            {
                return stored.Body is null ? null : new NearMeAnswer(stored.Body, stored.IsBrotli);
            }

            return pick(await generatedAsync(cell, kind, userId), brotli);
        }

        var combined = await cache.GetOrCreateAsync(("combined", kind, area.Token), async entry =>
        {
            entry.SlidingExpiration = TimeSpan.FromMinutes(10);
            entry.AbsoluteExpirationRelativeToNow = RegionStore.ImportReach;
            var parts = new List<NearMeDataset?>();
            foreach (var cell in area.Cells)
            {
                parts.Add(await datasetAsync(cell, kind, userId));
            }

            var body = combine(area, kind, parts);
            entry.Size = body?.Size ?? 1;
            return body;
        });
        return pick(combined, brotli);
    }

    public void Dispose()
    {
        cache.Dispose();
    }

    private static NearMeAnswer? pick(NearMeBody? body, bool brotli) =>
        body is null ? null : brotli ? new NearMeAnswer(body.Brotli, true) : new NearMeAnswer(body.Json, false);

    private async Task<NearMeBody?> currentAsync(NearMeArea area, long second, string userId)
    {
        var key = (NearMeKind.Current, area.Token, second);
        if (cache.TryGetValue(key, out NearMeBody? body))
        {
            return body;
        }

        var roads = new List<NearMeDataset?>();
        var live = new List<bool>();
        foreach (var cell in area.Cells)
        {
            roads.Add(await roadsAsync(cell, userId));
            live.Add(generatedWorld || await importedAsync(cell.Token, NearMeKinds.Name(NearMeKind.Terrain), brotli: false) is not null);
        }

        return cache.GetOrCreate(key, entry =>
        {
            // Kept a little past its second for requests that arrive late; later seconds have their own entries.
            entry.AbsoluteExpirationRelativeToNow = TimeSpan.FromSeconds(3);
            var made = combine(area, NearMeKind.Current, area.Cells.Select((cell, i) => live[i] ? DemoLiveLayer.Generate(cell, roads[i], second) : null));
            entry.Size = made?.Size ?? 1;
            return made;
        });
    }

    /// <summary>The cell's roads as objects, for the vehicles of the live layer to drive along.</summary>
    private async Task<NearMeDataset?> roadsAsync(NearMeCell cell, string userId)
    {
        if (cache.TryGetValue((NearMeKind.Roads, cell.Token), out NearMeDataset? roads))
        {
            return roads;
        }

        var json = await jsonAsync(cell, NearMeKind.Roads, userId);
        // The objects weigh several times their JSON; what reading them allocated bounds what they hold, so the
        // cache's budget holds in memory while a flight brings new cells every second.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        roads = json is null ? null : NearMeJson.Read<NearMeDataset>(json);
        using var entry = cache.CreateEntry((NearMeKind.Roads, cell.Token));
        entry.SlidingExpiration = TimeSpan.FromMinutes(10);
        entry.AbsoluteExpirationRelativeToNow = RegionStore.ImportReach;
        entry.Size = 1 + GC.GetAllocatedBytesForCurrentThread() - allocated;
        entry.Value = roads;
        return roads;
    }

    /// <summary>An imported, stored or newly generated layer of one cell, as objects.</summary>
    private async Task<NearMeDataset?> datasetAsync(NearMeCell cell, NearMeKind kind, string userId) =>
        await jsonAsync(cell, kind, userId) is { } json ? NearMeJson.Read<NearMeDataset>(json) : null;

    /// <summary>An imported, stored or newly generated layer of one cell, as its JSON bytes.</summary>
    private async Task<byte[]?> jsonAsync(NearMeCell cell, NearMeKind kind, string userId)
    {
        return await storedAsync(cell, NearMeKinds.Name(kind), brotli: false) is { } stored
            ? stored.Body
            : (await generatedAsync(cell, kind, userId))?.Json;
    }

    /// <summary>The cell's imported layer, else the one stored when it was generated; null when there is neither.</summary>
    private async ValueTask<StoredLayer?> storedAsync(NearMeCell cell, string name, bool brotli) =>
        // Layers generated earlier (or by another instance) stay unserved while the generated world is off.
        await importedAsync(cell.Token, name, brotli) ?? (generatedWorld ? await store.TryGetAsync(cell.Token, name, brotli) : null);

    /// <summary>
    /// The cell's imported layer, or null when no imported region holds the cell. Every request asks it, and most
    /// cells lie in no region, so the answer, either way, is remembered until this process commits an import or
    /// for <see cref="RegionStore.ImportReach"/>, when another process may have.
    /// </summary>
    private async ValueTask<StoredLayer?> importedAsync(string token, string kind, bool brotli)
    {
        var key = ("region", token, kind, brotli);
        // Read before the database is: an import committed meanwhile leaves the answer marked as older than it.
        var imports = RegionReplacement.Commits;
        if (cache.TryGetValue(key, out RegionLookup? known) && known!.Imports == imports)
        {
            return known.Layer;
        }

        var layer = await regions.TryGetAsync(token, kind, brotli);
        cache.Set(key, new RegionLookup(imports, layer), new MemoryCacheEntryOptions
        {
            AbsoluteExpirationRelativeToNow = RegionStore.ImportReach,
            Size = (layer?.Body?.Length ?? 0) + lookupOverhead,
        });
        return layer;
    }

    private async Task<NearMeBody?> generatedAsync(NearMeCell cell, NearMeKind kind, string userId)
    {
        if (!generatedWorld)
        {
            return null;
        }

        // Each requester of a layer not stored yet is counted and checked for themselves, also one who joins a
        // layer being made for someone else: neither's limit may decide the other's answer.
        if (await newLayers.TakeAsync(userId) is { } wait)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many new cells asked for in a short time. Try again later.", wait);
        }

        var key = (cell.Token, NearMeKinds.Name(kind));
        var made = new Lazy<Task<NearMeBody?>>(() => generateAsync(cell, kind));
        var running = pending.GetOrAdd(key, made);
        return await running.Value;
    }

    private async Task<NearMeBody?> generateAsync(NearMeCell cell, NearMeKind kind)
    {
        var key = (cell.Token, NearMeKinds.Name(kind));
        try
        {
            var body = DemoWorld.Generate(cell, kind) is { } dataset ? NearMeBody.Encode(NearMeJson.Write(dataset)) : null;
            await store.PutAsync(key.Token, key.Item2, body);
            return body;
        }
        finally
        {
            pending.TryRemove(key, out _);
        }
    }

    private static NearMeBody? combine(NearMeArea area, NearMeKind kind, IEnumerable<NearMeDataset?> parts)
    {
        var present = parts.OfType<NearMeDataset>().ToList();
        if (present.Count == 0)
        {
            return null;
        }

        if (present.Count == 1 && area.Cells.Count == 1)
        {
            return NearMeBody.Encode(NearMeJson.Write(present[0]));
        }

        var combined = DemoWorld.NewDataset(area.Token, kind);
        foreach (var part in present)
        {
            combined.Points.AddRange(part.Points);
            combined.Lines.AddRange(part.Lines);
            combined.Shapes.AddRange(part.Shapes);
        }

        return NearMeBody.Encode(NearMeJson.Write(combined));
    }

    /// <summary>A region lookup's answer (null: no imported region holds the cell) and the count of imports it was asked after.</summary>
    private sealed record RegionLookup(long Imports, StoredLayer? Layer);
}
