using System.Threading.RateLimiting;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Caching.Memory;

namespace Lumera.Services.NearMe;

/// <summary>
/// Answers near-me requests: stored layers are generated on first request and then read from the database;
/// the live layer is computed for the current second and shared by every request within that second.
/// </summary>
internal sealed class NearMeService : IDisposable
{
    /// <summary>Roughly the characters of cached documents held in memory (live layers and parsed roads).</summary>
    private const long cacheBudget = 64L * 1024 * 1024;

    private readonly NearMeStore store;
    private readonly TimeProvider clock;
    private readonly MemoryCache cache = new(new MemoryCacheOptions { SizeLimit = cacheBudget });

    // Generating and storing is the costly part, so each user may cause only so much of it per minute.
    private readonly PartitionedRateLimiter<string> newLayers;

    public NearMeService(NearMeStore store, TimeProvider clock, ServiceSettings settings)
    {
        this.store = store;
        this.clock = clock;
        var perMinute = settings.NewLayersPerMinute;
        newLayers = PartitionedRateLimiter.Create<string, string>(user => RateLimitPartition.GetTokenBucketLimiter(user, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 10),
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) / (perMinute < 10 ? perMinute : 10),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>The layer's JSON document, or null when the area has nothing of that kind; a user beyond their rate of new layers gets 429.</summary>
    public string? Layer(NearMeArea area, NearMeKind kind, string userId)
    {
        if (kind == NearMeKind.Current)
        {
            return current(area, clock.GetUtcNow().ToUnixTimeSeconds(), userId);
        }

        if (area.Cells.Count == 1)
        {
            return stored(area.Cells[0], kind, userId);
        }

        return combine(area, kind, area.Cells.Select(cell => stored(cell, kind, userId) is { } json ? NearMeJson.Read<NearMeDataset>(json) : null));
    }

    public void Dispose()
    {
        cache.Dispose();
        newLayers.Dispose();
    }

    private string? current(NearMeArea area, long second, string userId) =>
        cache.GetOrCreate((NearMeKind.Current, area.Token, second), entry =>
        {
            // Kept a little past its second for requests that arrive late; later seconds have their own entries.
            entry.AbsoluteExpirationRelativeToNow = TimeSpan.FromSeconds(3);
            var json = combine(area, NearMeKind.Current, area.Cells.Select(cell => DemoLiveLayer.Generate(cell, roads(cell, userId), second)));
            entry.Size = json?.Length ?? 1;
            return json;
        });

    /// <summary>The cell's roads as objects, for the vehicles of the live layer to drive along.</summary>
    private NearMeDataset? roads(NearMeCell cell, string userId) =>
        cache.GetOrCreate((NearMeKind.Roads, cell.Token), entry =>
        {
            entry.SlidingExpiration = TimeSpan.FromMinutes(10);
            var json = stored(cell, NearMeKind.Roads, userId);
            entry.Size = json?.Length ?? 1;
            return json is null ? null : NearMeJson.Read<NearMeDataset>(json);
        });

    private string? stored(NearMeCell cell, NearMeKind kind, string userId)
    {
        var name = NearMeKinds.Name(kind);
        if (store.TryGet(cell.Token, name, out var document))
        {
            return document;
        }

        using (var lease = newLayers.AttemptAcquire(userId))
        {
            if (!lease.IsAcquired)
            {
                throw new ApiException(
                    StatusCodes.Status429TooManyRequests,
                    "Too many new cells asked for in a short time. Try again later.",
                    lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1));
            }
        }

        document = DemoWorld.Generate(cell, kind) is { } dataset ? NearMeJson.Write(dataset) : null;
        store.Put(cell.Token, name, document, clock.GetUtcNow());
        return document;
    }

    private static string? combine(NearMeArea area, NearMeKind kind, IEnumerable<NearMeDataset?> parts)
    {
        var present = parts.OfType<NearMeDataset>().ToList();
        if (present.Count == 0)
        {
            return null;
        }

        if (present.Count == 1 && area.Cells.Count == 1)
        {
            return NearMeJson.Write(present[0]);
        }

        var combined = DemoWorld.NewDataset(area.Token, kind);
        foreach (var part in present)
        {
            combined.Points.AddRange(part.Points);
            combined.Lines.AddRange(part.Lines);
            combined.Shapes.AddRange(part.Shapes);
        }

        return NearMeJson.Write(combined);
    }
}
