/*
 * Runs AreaDownload against a local test server and checks what it asks for, what the disk cache
 * then holds and which entries survive when the cache is full. The four routes lead to one
 * handler, which counts each address, holds the request at a gate and then picks a status; it runs
 * on server threads, so the state it shares with the tests is concurrent, interlocked or volatile.
 * A test plans the addresses with AreaPlan.For, calls Begin and drives frames until the download
 * stops. No request is answered before the gate opens, so a test opens it either up front or once
 * enough requests are held.
 */
using System.Collections.Concurrent;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Data;
using Lumera.Engine;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Networking;

[Collection(NetworkCollection.Name)]
public sealed class AreaDownloadTests : IDisposable
{
    /// <summary>
    /// The centre of each area here; the S2 cell it lies in is the "own" cell whose first requests
    /// are refused.
    /// </summary>
    private static readonly Epsg4326 place = new(47.3769, 8.5417);

    private readonly TestServer server;
    /// <summary>
    /// The server is shared by the test collection while each test gets a new instance of this
    /// class, so a unique prefix keeps routes and counts apart.
    /// </summary>
    private readonly string prefix = "/area-" + Guid.NewGuid().ToString("N");
    private readonly List<NetworkGame> games = [];
    /// <summary>
    /// Requests per path and query, retries included: Count gives the distinct addresses, the sum
    /// of the values gives the requests.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> asked = new(StringComparer.Ordinal);
    /// <summary>
    /// Without this option, opening the gate could run the held handlers inside SetResult, on the
    /// test's own thread.
    /// </summary>
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int inFlight;
    private int mostInFlight;
    private volatile bool servicesDown;

    public AreaDownloadTests(TestServer server)
    {
        this.server = server;
        server.Route(prefix + "/data/nearme", answer);
        server.Route(prefix + "/data/dem", answer);
        server.Route(prefix + "/account/project/p1/dataset/d1.json", answer);
        server.Route(prefix + "/account/project/p1/dataset/d2.json", answer);
    }

    public void Dispose()
    {
        // A test that failed early may have left requests held. TrySetResult, because most tests
        // have already opened the gate and SetResult would throw the second time.
        gate.TrySetResult();
        games.ForEach(g => g.Dispose());
    }

    /// <summary>
    /// With this project a plan has two addresses outside the cells. d2 is the one that stays
    /// missing, hence the single failure and the "minus one" in the counts below.
    /// </summary>
    private static readonly Project project = new() { id = "p1", datasets = [new DatasetMetadata { id = "d1", lastUpdated = "7" }, new DatasetMetadata { id = "d2" }] };

    /// <summary>Holds every request until the gate opens; the first ask of the own cell's terrain is refused as too many with a wait of 3 s, the points of interest of the own cell once as unavailable without one, and dataset d2 is missing.</summary>
    private async Task answer(HttpContext context)
    {
        var key = context.Request.Path + context.Request.QueryString;
        var count = asked.AddOrUpdate(key, 1, (_, n) => n + 1);
        var now = Interlocked.Increment(ref inFlight);
        raiseTo(ref mostInFlight, now);
        await gate.Task;
        // Counted out before the answer is written: the client may start its next transfer as soon
        // as it has the answer, and counting out later could show a peak above the real limit.
        Interlocked.Decrement(ref inFlight);
        var own = place.ToS2CellIdToken(DatasetManager.S2Level);
        if (servicesDown)
        {
            context.Response.StatusCode = 503;
        }
        else if (key.Contains("/dem?s2=" + own, StringComparison.Ordinal) && count == 1)
        {
            context.Response.StatusCode = 429;
            context.Response.Headers.RetryAfter = "3";
        }
        else if (key.Contains("s2=" + own + "&f=json&type=poi", StringComparison.Ordinal) && count == 1)
        {
            context.Response.StatusCode = 503;
        }
        else if (key.EndsWith("/d2.json", StringComparison.Ordinal))
        {
            context.Response.StatusCode = 404;
        }
        else
        {
            // The body repeats the address, so a later read from the cache can be matched to the
            // address it was stored for.
            await context.Response.WriteAsync("{\"id\":\"" + key + "\"}");
        }
    }

    private static void raiseTo(ref int target, int value)
    {
        int seen;
        // Raises the maximum without a lock. If handlers with 3 and 4 both read 2 and the 3 is
        // stored first, the other's exchange fails, it reads 3 and tries again; if the 4 is stored
        // first, the handler with 3 reads 4 and stops.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private NetworkGame start(string? dataFolder = null)
    {
        var game = new NetworkGame(dataFolder);
        games.Add(game);
        DataApi.Of(game.Game).Configure(server.BaseUrl + prefix + "/account", server.BaseUrl + prefix + "/data");
        return game;
    }

    private static AreaDownload downloader(NetworkGame game) =>
        new SceneObject("Area Download").AddComponent<AreaDownload>(d =>
        {
            d.cache = new DiskCache(game.Game);
            d.bearer = game.Game.Services.Get<SignedInBearer>();
        });

    /// <summary>Frames of a tenth of a second, yielding to the transfers' threads between them, until the condition holds.</summary>
    private static void framesUntil(NetworkGame game, Func<bool> done)
    {
        for (var i = 0; i < 2_000_000 && !done(); i++)
        {
            // Game time moves only with these frames, so a wait of 3 s takes about 30 of them.
            game.Game.RunFrames(1, 0.1);
            Thread.Yield();
        }
        Assert.True(done(), "Still not done.");
    }

    [Fact]
    public void AnAreaIsFetchedAFewAtATimeWaitingAsAskedAndIsTheCachesAnswerOnceTheServicesAreDown()
    {
        var game = start();
        var items = AreaPlan.For(place, 1000, project);
        var download = downloader(game);
        Assert.True(download.Begin("Home", place, 1000, items));
        var began = game.Game.Time.UnscaledTime;

        // With the gate closed no transfer can finish, so the count climbs to the limit and stays
        // there.
        framesUntil(game, () => Volatile.Read(ref inFlight) == AreaDownload.MaxConcurrent);
        gate.SetResult();
        framesUntil(game, () => !download.IsRunning);

        Assert.Equal(AreaDownload.MaxConcurrent, mostInFlight);
        Assert.True(game.Game.Time.UnscaledTime - began >= 3, "The refusal's Retry-After was not waited for.");
        var own = place.ToS2CellIdToken(DatasetManager.S2Level);
        // The 429 and the 503 are each followed by one more request, while the 404 is taken as
        // final and asked for once.
        Assert.Equal((2, 2, 1), (asked[prefix + "/data/dem?s2=" + own + "&type=mesh"], asked[prefix + "/data/nearme?s2=" + own + "&f=json&type=poi"], asked[prefix + "/account/project/p1/dataset/d2.json"]));
        // A failed item still counts as done, so ItemsDone reaches the full count although one
        // failed.
        Assert.Equal((download.CellCount, 1, items.Count), (download.CellsDone, download.Failed, download.ItemsDone));
        // The two datasets are the items without a cell.
        Assert.Equal(items.Count - 2, items.Count(i => i.Cell is not null));
        Assert.StartsWith($"Downloaded {download.CellCount} cells ({items.Count} addresses), ", download.Summary);
        Assert.EndsWith("; 1 failed", download.Summary);
        var area = Assert.Single(OfflineAreas.Of(game.Game).All);
        // The address that failed is left out of the area's record.
        Assert.Equal(("Home", 1000, items.Count - 1), (area.Name, area.RadiusMeters, area.Urls.Length));
        Assert.Equal(download.Bytes, area.Bytes);
        game.Game.Dispose();

        // Started again with the services refusing everything: each address of the area is read from the cache with the app's own version.
        servicesDown = true;
        // The second game uses the same data folder and the same prefix, so it looks up the very
        // addresses that the first one stored.
        var again = start(game.DataFolder);
        var loader = again.AddLoader();
        foreach (var item in items.Where(i => !i.Url.EndsWith("/d2.json", StringComparison.Ordinal)))
        {
            var outcome = again.LoadAndWait(loader, item.Url, item.Version, new PreferNetworkStack(again.Game));
            Assert.Contains(new Uri(item.Url).PathAndQuery, outcome.Response, StringComparison.Ordinal);
        }
        Assert.Single(OfflineAreas.Of(again.Game).All);
    }

    [Fact]
    public void TransfersFollowEachOtherWithoutWaitingForAFrameAndACachedAreaIsNotAskedForAgain()
    {
        var game = start();
        gate.SetResult();
        var items = AreaPlan.For(place, 1000, project);
        var download = downloader(game);
        var frames = game.Game.Time.FrameCount;
        download.Begin("Home", place, 1000, items);

        // Every address is asked for once before any frame runs: the workers go from one transfer to the next themselves.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // This wait is in real time because framesUntil would run frames. If a worker needed a
        // frame to go on, the count would stop at the first MaxConcurrent addresses.
        while (asked.Count < items.Count && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Yield();
        }
        Assert.Equal(items.Count, asked.Count);
        Assert.Equal(frames, game.Game.Time.FrameCount);
        framesUntil(game, () => !download.IsRunning);
        Assert.Equal(1, download.Failed);

        // Again, into the same cache: only the missing dataset is asked for; the rest is marked where it stands.
        var before = asked.Values.Sum();
        Assert.True(download.Begin("Home", place, 1000, items));
        framesUntil(game, () => !download.IsRunning);
        Assert.Equal(before + 1, asked.Values.Sum());
        Assert.Equal((items.Count, 1), (download.ItemsDone, download.Failed));
        // Downloading "Home" a second time leaves one record, not two.
        Assert.Equal(items.Count - 1, Assert.Single(OfflineAreas.Of(game.Game).All).Urls.Length);
    }

    [Fact]
    public void ADatasetOfAnAreaStoredUnderANewVersionIsStillKept()
    {
        var game = start();
        gate.SetResult();
        var download = downloader(game);
        download.Begin("Home", place, 1000, AreaPlan.For(place, 1000, project));
        framesUntil(game, () => !download.IsRunning);
        var area = Assert.Single(OfflineAreas.Of(game.Game).All);
        var cache = download.cache!;

        // The dataset changed on the service: the app's own load stores it under its new "lastUpdated".
        var dataset = DataApi.DatasetUrl("p1", "d1");
        cache.Put(dataset, "8", null, "{\"id\":\"d1\"}");
        // The bound equals the number of the area's addresses, so the five entries added next
        // cannot all fit beside them.
        game.Game.Services.Get<DiskCacheBounds>().MaxEntries = area.Urls.Length;
        foreach (var url in Enumerable.Range(0, 5).Select(i => $"http://127.0.0.1:1/flight/{i}"))
        {
            cache.Put(url, "1", null, url);
        }
        // The area was downloaded with version "7" of this dataset; that "8" survives shows that
        // the protection goes by address, not by version.
        Assert.Equal("{\"id\":\"d1\"}", cache.Get(dataset, "8"));
    }

    [Fact]
    public void AFullCacheLetsEverythingElseGoBeforeTheAreasEntriesAndThemOnlyWhenNothingElseIsLeft()
    {
        var game = start();
        gate.SetResult();
        var download = downloader(game);
        // Without a project the plan has only cell layers, whose version can be read from the
        // address as done below.
        download.Begin("Home", place, 1000, AreaPlan.For(place, 1000, null));
        framesUntil(game, () => !download.IsRunning);
        var area = Assert.Single(OfflineAreas.Of(game.Game).All);
        var cache = new PreferCacheStack(game.Game).Cache;
        var bounds = game.Game.Services.Get<DiskCacheBounds>();

        // Flying on: new cells' layers fill the cache past its bound.
        bounds.MaxEntries = area.Urls.Length + 2;
        var flight = Enumerable.Range(0, 10).Select(i => $"http://127.0.0.1:1/flight/{i}").ToArray();
        foreach (var url in flight)
        {
            cache.Put(url, "1", null, url);
        }
        // A layer's version is its cell, the address's first parameter.
        string? cached(string url) => cache.Get(url, new Uri(url).Query.Split('&')[0].Split('=')[1]);
        Assert.All(area.Urls, url => Assert.NotNull(cached(url)));
        // Two places are free beside the area, so of ten new entries only the last two, flight/8
        // and flight/9, remain.
        Assert.Equal([flight[^2], flight[^1]], flight.Where(url => cache.Get(url, "1") is not null));

        bounds.MaxEntries = 3;
        cache.Put("http://127.0.0.1:1/flight/last", "1", null, "last");
        // The area alone exceeds the bound of 3, so the entry outside it goes first, although it
        // was just written; then the area's own entries go until three are left.
        Assert.Null(cache.Get("http://127.0.0.1:1/flight/last", "1"));
        Assert.Equal(3, area.Urls.Count(url => cached(url) is not null));
    }

    [Fact]
    public void ACancelledDownloadAsksForNothingMoreAndRecordsNoArea()
    {
        var game = start();
        var items = AreaPlan.For(place, 1000, project);
        var download = downloader(game);
        download.Begin("Home", place, 1000, items);
        framesUntil(game, () => Volatile.Read(ref inFlight) == AreaDownload.MaxConcurrent);

        // Cancelled while the gate is still closed, so no worker has yet been able to move on to
        // another address.
        download.Cancel();
        gate.SetResult();
        framesUntil(game, () => !download.IsRunning);

        // Only the requests already held were made: no further address and no retry of a refused
        // one.
        Assert.Equal(AreaDownload.MaxConcurrent, asked.Values.Sum());
        Assert.True(download.IsCancelled);
        Assert.StartsWith("Cancelled after ", download.Summary);
        Assert.Empty(OfflineAreas.Of(game.Game).All);
        // What came stays cached, but no area holds it: it is no longer kept ahead of what flying brings.
        var cache = download.cache!;
        var arrived = download.ItemsDone - download.Failed;
        Assert.True(arrived > 0, "nothing arrived; the test checks nothing");
        // The bound leaves no room beside what arrived, so the next entry forces one out. Were the
        // cancelled download's entries still protected, the new one would be dropped, as in the
        // test above.
        game.Game.Services.Get<DiskCacheBounds>().MaxEntries = arrived;
        cache.Put("http://127.0.0.1:1/flight/0", "1", null, "flight");
        Assert.Equal("flight", cache.Get("http://127.0.0.1:1/flight/0", "1"));
        // An empty plan is turned down by Begin and leaves no area behind.
        Assert.False(download.Begin("Empty", place, 1000, []));
        Assert.Empty(OfflineAreas.Of(game.Game).All);
    }
}
