using System.Collections.Concurrent;
using System.Globalization;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>
/// Fetches an area's addresses into the disk cache, <see cref="MaxConcurrent"/> at a time, waiting as asked on 429 and 503; marks each
/// entry to be evicted last, records the area once all are done, and tells its progress, what is left and a summary.
/// </summary>
/// <remarks>
/// The transfers run on workers away from the frame's thread, each following the last at once: a frame that had to start
/// every transfer would hold the download to its own pace. The texts go to the cache as texts that can be fetched again,
/// their files flushed together; the frame only takes each finished entry into the index and counts it.
/// </remarks>
public sealed class AreaDownload : Component
{
    public const int MaxConcurrent = 4;

    /// <summary>Tries of one address refused as too many or unavailable, the first included.</summary>
    public const int MaxTries = 5;

    /// <summary>The longest wait between two tries, whatever the server asks.</summary>
    public const double MaxWaitSeconds = 60;

    /// <summary>The disk cache the area goes into: the app's, which its loads read later.</summary>
    public DiskCache? cache;

    /// <summary>Who gives the requests their "Authorization" value: the game's signed-in bearer.</summary>
    public IBearerSource? bearer;

    private readonly Dictionary<string, int> leftPerCell = new(StringComparer.Ordinal);
    private readonly List<string> fetched = [];

    // The bearer value per scheme and authority of the area's addresses, taken on the frame's thread for the workers.
    private volatile Dictionary<string, string?> bearers = [];
    private readonly List<(AreaItem Item, int Attempt, double Until)> waiting = [];
    private CancellationTokenSource? cancellation;
    private Workers? workers;
    private string name = string.Empty;
    private Epsg4326 centre;
    private int radiusMeters;
    private int reported;
    private double startedAt;

    public bool IsRunning { get; private set; }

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

    /// <summary>Starts downloading the items of an area; refused while a download runs, and for no items. Those cached already are only marked.</summary>
    public bool Begin(string areaName, Epsg4326 areaCentre, int areaRadiusMeters, IReadOnlyList<AreaItem> items)
    {
        if (IsRunning || cache is null || bearer is null || items.Count == 0)
        {
            return false;
        }
        (name, centre, radiusMeters) = (areaName, areaCentre, areaRadiusMeters);
        leftPerCell.Clear();
        fetched.Clear();
        waiting.Clear();
        foreach (var item in items)
        {
            if (item.Cell is { } cell)
            {
                leftPerCell[cell] = leftPerCell.GetValueOrDefault(cell) + 1;
            }
        }
        (CellCount, CellsDone, ItemCount, ItemsDone, Failed, Bytes, IsCancelled, Summary, reported) = (leftPerCell.Count, 0, items.Count, 0, 0, 0, false, null, 0);
        startedAt = Game.Time.UnscaledTime;
        IsRunning = true;
        bearers = items.Select(i => authorityOf(i.Url)).Distinct(StringComparer.Ordinal).ToDictionary(a => a, _ => (string?)null, StringComparer.Ordinal);
        takeBearers();

        var toFetch = new ConcurrentQueue<(AreaItem, int)>();
        foreach (var item in items)
        {
            if (cache.SizeOf(item.Url, item.Version) is { } size)
            {
                cache.SetEvictionPriority(item.Url, OfflineAreas.KeptPriority);
                done(item, Outcome.Stored, size);
            }
            else
            {
                toFetch.Enqueue((item, 1));
            }
        }
        if (IsRunning)
        {
            cancellation = new CancellationTokenSource();
            workers = new Workers(this, cache, Game.Http, Game.MainThread, toFetch, cancellation.Token);
            workers.Staff();
        }
        return true;
    }

    /// <summary>Stops after the transfers under way; what arrived stays cached, but no area is recorded.</summary>
    public void Cancel()
    {
        if (IsRunning)
        {
            IsCancelled = true;
            cancellation?.Cancel();
        }
    }

    protected override void OnFrame()
    {
        if (!IsRunning)
        {
            return;
        }
        takeBearers();
        // Refused addresses wait on the game's clock, then go back to the workers.
        for (var i = waiting.Count - 1; i >= 0 && IsRunning; i--)
        {
            var (item, attempt, until) = waiting[i];
            if (IsCancelled)
            {
                waiting.RemoveAt(i);
                done(item, Outcome.Failed);
            }
            else if (Game.Time.UnscaledTime >= until)
            {
                waiting.RemoveAt(i);
                workers!.Retry(item, attempt);
            }
        }
        workers?.Staff();
    }

    // An area left with its scene is not recorded half done.
    protected override void OnDestroyed() => Cancel();

    // One scheme and authority's bearer decision holds for all its addresses.
    private static string authorityOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : url;

    private void takeBearers()
    {
        var current = bearers;
        if (current.Any(pair => bearer!.BearerFor(pair.Key + "/") != pair.Value))
        {
            bearers = current.Keys.ToDictionary(a => a, a => bearer!.BearerFor(a + "/"), StringComparer.Ordinal);
        }
    }

    private string? bearerFor(string url) => bearers.GetValueOrDefault(authorityOf(url));

    /// <summary>Counts one address as it ended, on the frame's thread; the last one ends the download.</summary>
    private void done(AreaItem item, Outcome outcome, long? bytes = null)
    {
        reported++;
        if (outcome != Outcome.Skipped)
        {
            ItemsDone++;
            if (outcome == Outcome.Stored && bytes is { } size)
            {
                Bytes += size;
                if (item.Recorded)
                {
                    fetched.Add(item.Url);
                }
            }
            else
            {
                Failed++;
            }
            if (item.Cell is { } cell && --leftPerCell[cell] == 0)
            {
                CellsDone++;
            }
        }
        if (reported == ItemCount)
        {
            finish();
        }
    }

    private void finish()
    {
        IsRunning = false;
        cancellation?.Dispose();
        cancellation = null;
        workers = null;
        var size = (Bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        var failures = Failed == 0 ? string.Empty : $"; {Failed} failed";
        var areas = OfflineAreas.Of(Game);
        if (IsCancelled)
        {
            // No area holds what came: it goes when the cache is full like anything else.
            foreach (var url in fetched.Where(url => !areas.Holds(url)))
            {
                cache!.SetEvictionPriority(url, 0);
            }
            Summary = $"Cancelled after {CellsDone} of {CellCount} cells, {size} MB{failures}";
            Game.Log.Info(Summary);
            return;
        }
        areas.Add(new OfflineArea(name, centre.latitude, centre.longitude, radiusMeters, DateTime.UtcNow, Bytes, [.. fetched]));
        var seconds = (Game.Time.UnscaledTime - startedAt).ToString("0", CultureInfo.InvariantCulture);
        Summary = $"Downloaded {CellCount} cells ({ItemsDone} addresses), {size} MB in {seconds} s{failures}";
        Game.Log.Info($"Offline area \"{name}\": {Summary}");
    }

    private enum Outcome
    {
        Stored,
        Failed,
        Skipped,
    }

    /// <summary>
    /// The workers of one download, at most <see cref="MaxConcurrent"/>: each takes the next address as soon as its last one is
    /// in, and tells the frame how each ended; the frame starts them and hands back the refused addresses once their wait is over.
    /// </summary>
    private sealed class Workers(AreaDownload download, DiskCache cache, HttpTransfers http, MainThreadQueue frame, ConcurrentQueue<(AreaItem Item, int Attempt)> items, CancellationToken cancelled)
    {
        private int running;

        /// <summary>Starts workers while addresses wait and fewer than the most run; on the frame's thread.</summary>
        public void Staff()
        {
            while (!items.IsEmpty && Volatile.Read(ref running) < MaxConcurrent)
            {
                Interlocked.Increment(ref running);
                _ = Task.Run(runAsync);
            }
        }

        public void Retry(AreaItem item, int attempt) => items.Enqueue((item, attempt));

        private async Task runAsync()
        {
            try
            {
                while (items.TryDequeue(out var next))
                {
                    if (cancelled.IsCancellationRequested)
                    {
                        frame.Enqueue(() => download.done(next.Item, Outcome.Skipped));
                        continue;
                    }
                    try
                    {
                        await fetchAsync(next.Item, next.Attempt).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        // Whatever went wrong, the address ends, or the download would never finish.
                        failed(next.Item, $"{e.GetType().Name}: {e.Message}");
                    }
                }
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        }

        private async Task fetchAsync(AreaItem item, int attempt)
        {
            var transfer = http.Get(item.Url);
            if (download.bearerFor(item.Url) is { } value)
            {
                transfer.SetRequestHeader(AuthorizationHeaderMiddleware.HeaderName, value);
            }
            await transfer.SendAsync().ConfigureAwait(false);
            if (transfer.StatusCode == 401)
            {
                frame.Enqueue(() => download.bearer?.NoteRefusal(transfer));
            }
            if (!transfer.IsError)
            {
                cache.PutRefetchable(item.Url, item.Version, transfer.ResponseETag, transfer.Text, OfflineAreas.KeptPriority,
                    bytes => download.done(item, bytes is null ? Outcome.Failed : Outcome.Stored, bytes));
            }
            else if (transfer.StatusCode is not (429 or 503) || attempt == MaxTries || cancelled.IsCancellationRequested)
            {
                failed(item, transfer.Error ?? string.Empty);
            }
            else
            {
                var wait = Math.Min(MaxWaitSeconds, transfer.RetryAfter?.TotalSeconds ?? Math.Pow(2, attempt - 1));
                frame.Enqueue(() => download.waiting.Add((item, attempt + 1, download.Game.Time.UnscaledTime + wait)));
            }
        }

        private void failed(AreaItem item, string error) => frame.Enqueue(() =>
        {
            download.Game.Log.Error($"Error fetching {item.Url}: {error}");
            download.done(item, Outcome.Failed);
        });
    }
}
