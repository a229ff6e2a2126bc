using System.Collections;
using System.Globalization;
using System.Text;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>
/// Fetches an area's addresses into the disk cache through the app's own prefer-cache stack, <see cref="MaxConcurrent"/> at a time,
/// waiting as asked on 429 and 503; marks each entry to be evicted last, records the area once all are done, and tells its progress, what is left and a summary.
/// </summary>
public sealed class AreaDownload : Component
{
    public const int MaxConcurrent = 4;

    /// <summary>Tries of one address refused as too many or unavailable, the first included.</summary>
    public const int MaxTries = 5;

    /// <summary>The longest wait between two tries, whatever the server asks.</summary>
    public const double MaxWaitSeconds = 60;

    /// <summary>The loader of the downloads: its failures do not count against the app's own loaders.</summary>
    public RemoteResource? loader;

    public IMiddlewareStack? stack;

    private readonly Queue<AreaItem> pending = [];
    private readonly Dictionary<string, int> leftPerCell = new(StringComparer.Ordinal);
    private readonly List<string> fetched = [];
    private string name = string.Empty;
    private Epsg4326 centre;
    private int radiusMeters;
    private int running;
    private double startedAt;

    public bool IsRunning => running > 0;

    public int CellCount { get; private set; }

    public int CellsDone { get; private set; }

    public int ItemCount { get; private set; }

    public int ItemsDone { get; private set; }

    public int Failed { get; private set; }

    public long Bytes { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>What the last download did, once it ended; null before.</summary>
    public string? Summary { get; private set; }

    /// <summary>Time left at the pace so far; null before the first address is done.</summary>
    public TimeSpan? TimeLeft => ItemsDone == 0 || !IsRunning ? null : TimeSpan.FromSeconds((Game.Time.UnscaledTime - startedAt) / ItemsDone * (ItemCount - ItemsDone));

    /// <summary>Starts downloading the items of an area; refused while a download runs, and for no items.</summary>
    public bool Begin(string areaName, Epsg4326 areaCentre, int areaRadiusMeters, IReadOnlyList<AreaItem> items)
    {
        if (IsRunning || loader is null || stack is null || items.Count == 0)
        {
            return false;
        }
        (name, centre, radiusMeters) = (areaName, areaCentre, areaRadiusMeters);
        pending.Clear();
        leftPerCell.Clear();
        fetched.Clear();
        foreach (var item in items)
        {
            pending.Enqueue(item);
            if (item.Cell is { } cell)
            {
                leftPerCell[cell] = leftPerCell.GetValueOrDefault(cell) + 1;
            }
        }
        (CellCount, CellsDone, ItemCount, ItemsDone, Failed, Bytes, IsCancelled, Summary) = (leftPerCell.Count, 0, items.Count, 0, 0, 0, false, null);
        startedAt = Game.Time.UnscaledTime;
        running = Math.Min(MaxConcurrent, pending.Count);
        for (var i = 0; i < running; i++)
        {
            StartRoutine(work());
        }
        return true;
    }

    /// <summary>Stops after the transfers under way; what arrived stays cached, but no area is recorded.</summary>
    public void Cancel()
    {
        if (IsRunning)
        {
            IsCancelled = true;
        }
    }

    private IEnumerator work()
    {
        while (!IsCancelled && pending.TryDequeue(out var item))
        {
            Request request;
            for (var attempt = 1; ; attempt++)
            {
                request = new Request(item.Url, item.Version);
                yield return loader!.Fetch(request, stack!);
                if (request.response is not null || request.statusCode is not (429 or 503) || attempt == MaxTries || IsCancelled)
                {
                    break;
                }
                var until = Game.Time.UnscaledTime + Math.Min(MaxWaitSeconds, request.retryAfter?.TotalSeconds ?? Math.Pow(2, attempt - 1));
                yield return Wait.Until(() => IsCancelled || Game.Time.UnscaledTime >= until);
            }
            done(item, request.response);
        }
        if (--running == 0)
        {
            finish();
        }
    }

    private void done(AreaItem item, string? response)
    {
        ItemsDone++;
        if (response is null)
        {
            Failed++;
        }
        else
        {
            Bytes += Encoding.UTF8.GetByteCount(response);
            fetched.Add(item.Url);
            // A full cache lets everything else go before an entry of an area.
            (stack as PreferCacheStack)?.Cache.SetEvictionPriority(item.Url, OfflineAreas.KeptPriority);
        }
        if (item.Cell is { } cell && --leftPerCell[cell] == 0)
        {
            CellsDone++;
        }
    }

    private void finish()
    {
        var size = (Bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        var failures = Failed == 0 ? string.Empty : $"; {Failed} failed";
        if (IsCancelled)
        {
            Summary = $"Cancelled after {CellsDone} of {CellCount} cells, {size} MB{failures}";
            Game.Log.Info(Summary);
            return;
        }
        OfflineAreas.Of(Game).Add(new OfflineArea(name, centre.latitude, centre.longitude, radiusMeters, DateTime.UtcNow, Bytes, [.. fetched]));
        var seconds = (Game.Time.UnscaledTime - startedAt).ToString("0", CultureInfo.InvariantCulture);
        Summary = $"Downloaded {CellCount} cells ({ItemsDone} addresses), {size} MB in {seconds} s{failures}";
        Game.Log.Info($"Offline area \"{name}\": {Summary}");
    }
}
