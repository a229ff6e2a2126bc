/*
 * Tests the refresh of live data near the user, which fires on game time for every target cell.
 * The tests drive it with tick, which moves the manual clock, runs a frame and waits for the
 * answers, and they count batches by the requests that reached the proxy. One batch is one request
 * per target cell, so expected counts are multiples of targetS2Cells.Count. There are no target
 * cells until MoveTo has reported a location.
 */
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

[Collection(ManagerServicesCollection.Name)]
public sealed class NearMeCurrentTests : IDisposable
{
    private readonly ManagerServices services;
    private readonly ManagerGame game;

    public NearMeCurrentTests(ManagerServices services)
    {
        this.services = services;
        game = new ManagerGame(services);
        game.StartUp();
    }

    public void Dispose() => game.Dispose();

    private DatasetManager manager => game.Manager;

    /// <summary>
    /// Counted afresh on each read, from the proxy's record since its last reset. Requests that
    /// fail while the proxy is down count too.
    /// </summary>
    private int currentRequests => services.Proxy.Received.Count(r => r.Contains("type=current", StringComparison.Ordinal));

    [Fact]
    public void NothingIsRefreshedBeforeTheFirstReloadThenEveryTargetCellOncePerSecond()
    {
        // This firing finds no target cells; 0.01 s carries over.
        tick(1.01);
        Assert.Equal(0, currentRequests);

        game.MoveTo(ManagerServices.DemoPlace);
        Assert.Equal(0, currentRequests);
        // The 0.01 s carried over plus 1 s makes 1.01 s, enough for one firing. Another 0.5 s
        // gives only 0.51 s, and the 0.51 s after that reaches 1.02 s and fires the second batch.
        tick(1);
        Assert.Equal(manager.targetS2Cells.Count, currentRequests);
        tick(0.5);
        Assert.Equal(manager.targetS2Cells.Count, currentRequests);
        tick(0.51);
        Assert.Equal(2 * manager.targetS2Cells.Count, currentRequests);

        Assert.NotEmpty(manager.nearMeCurrent);
        Assert.All(manager.nearMeCurrent, layer => Assert.Equal("Current - " + layer.s2.Single(), layer.id));
        // A refresh replaces a cell's layer, so two batches still leave one layer per cell.
        Assert.Equal(manager.nearMeCurrent.Count, manager.nearMeCurrent.Select(l => l.s2.Single()).Distinct().Count());
        Assert.Empty(game.Lines("Couldn't parse"));
    }

    [Fact]
    public void TheRefreshFollowsGameTimeSoAPausedGameRefreshesNothing()
    {
        game.MoveTo(ManagerServices.DemoPlace);
        tick(1.01);
        var refreshed = currentRequests;
        Assert.NotEqual(0, refreshed);

        // With a time scale of 0, five seconds on the clock add no game time.
        game.Game.Time.TimeScale = 0;
        tick(5);
        Assert.Equal(refreshed, currentRequests);

        // At twice the pace a second of game time passes in half a second.
        game.Game.Time.TimeScale = 2;
        tick(0.51);
        Assert.Equal(refreshed + manager.targetS2Cells.Count, currentRequests);
    }

    [Fact]
    public void TheRefreshSlowsTo30SecondsAfterThreeFailuresKeepsTheCachedLayersAndReturnsTo1SecondAfterASuccess()
    {
        game.MoveTo(ManagerServices.DemoPlace);
        tick(1.01);
        var shown = manager.nearMeCurrent.Count;
        Assert.NotEqual(0, shown);

        services.Proxy.Down = true;
        var batches = 0;
        // The loader reports trouble after three failed requests, and every batch fails once per
        // cell.
        while (game.CurrentLoader.IsSuccessfullyMakingRequests)
        {
            tick(1.01);
            batches++;
        }
        // Three divided by the number of cells, rounded up: 2 cells need (3 + 1) / 2 = 2 batches,
        // 4 cells need 6 / 4 = 1.
        Assert.Equal((3 + manager.targetS2Cells.Count - 1) / manager.targetS2Cells.Count, batches);
        // A frame in which no time passes, enough for the manager to see the loader's state and
        // change the interval.
        tick(0);
        Assert.Equal(30f, manager.nearMeCurrentRepeatTimer!.Frequency);
        Assert.Equal(shown, manager.nearMeCurrent.Count);
        Assert.NotEmpty(game.Lines("Could not load current data near you. Please check your connection and try again.\r\n"));

        var requests = currentRequests;
        // 28 seconds stay below the new interval of 30, so nothing is sent. The 2.5 s further down
        // bring it to 30.5 s and one batch.
        for (var second = 0; second < 28; second++)
        {
            tick(1);
        }
        Assert.Equal(requests, currentRequests);

        services.Proxy.Down = false;
        tick(2.5);
        Assert.Equal(requests + manager.targetS2Cells.Count, currentRequests);
        Assert.True(game.CurrentLoader.IsSuccessfullyMakingRequests);
        tick(0);
        Assert.Equal(1f, manager.nearMeCurrentRepeatTimer.Frequency);
        tick(1.01);
        // One batch from the slow timer and one a second after the return to the short interval.
        Assert.Equal(requests + (2 * manager.targetS2Cells.Count), currentRequests);
    }

    [Fact]
    public void AnOfflineSpellIsLoggedOnceAndItsEndOnceWhileTheCellsKeepTheirCachedLayers()
    {
        game.MoveTo(ManagerServices.DemoPlace);
        tick(1.01);
        // Sorted, because refreshes may change the order of the list.
        var shown = manager.nearMeCurrent.Select(l => l.s2[0]).Order().ToArray();
        var failure = "Could not load current data near you. Please check your connection and try again.\r\n";

        // Several batches fail, at one a second and then at one in 30.
        services.Proxy.Down = true;
        // About 65 s of game time. With four cells, say, batches fail near 1, 31 and 61 s, which
        // makes three.
        for (var second = 0; second < 65; second++)
        {
            tick(1.01);
        }
        Assert.True(currentRequests >= 3 * manager.targetS2Cells.Count, "fewer than three failed batches");
        Assert.Single(game.Lines(failure));
        Assert.Empty(game.Lines("Error fetching " + DataApi.NearMeUrl(manager.targetS2Cells[0], "current")));
        Assert.Equal(shown, manager.nearMeCurrent.Select(l => l.s2[0]).Order());

        services.Proxy.Down = false;
        // About 32 s, longer than the slow interval, so at least one batch succeeds.
        for (var second = 0; second < 32; second++)
        {
            tick(1.01);
        }
        Assert.Single(game.Lines(DatasetManager.CurrentBackText));
        Assert.Single(game.Lines(failure));

        // A second spell is a second line.
        services.Proxy.Down = true;
        tick(1.01);
        tick(1.01);
        Assert.Equal(2, game.Lines(failure).Length);
    }

    [Fact]
    public void NotFoundRemovesTheCellsLayerAndUnreadableDataKeepsIt()
    {
        game.MoveTo(ManagerServices.DemoPlace);
        tick(1.01);
        Assert.True(manager.nearMeCurrent.Count >= 2, "two cells with live data");
        var (gone, kept) = (manager.nearMeCurrent[0], manager.nearMeCurrent[1]);
        var keptUrl = DataApi.NearMeUrl(kept.s2[0], "current");
        // This body means that the cell has no data, so its layer goes. The cut-off JSON given to
        // the other cell is an error, which leaves the old layer in place.
        services.Proxy.Answer(DataApi.NearMeUrl(gone.s2[0], "current"), "leveldb: not found");
        services.Proxy.Answer(keptUrl, "{\"points\": [");
        var others = manager.nearMeCurrent.Skip(2).ToArray();

        tick(1.01);

        Assert.DoesNotContain(manager.nearMeCurrent, l => l.s2[0] == gone.s2[0]);
        Assert.Same(kept, manager.nearMeCurrent.Single(l => l.s2[0] == kept.s2[0]));
        // One layer fewer than before: the others and the kept one.
        Assert.Equal(others.Length + 1, manager.nearMeCurrent.Count);
        // Cells with readable answers get new layer objects in place of the old ones.
        Assert.DoesNotContain(others, manager.nearMeCurrent.Contains);
        var error = Assert.Single(game.Log, l => l.Message.StartsWith("Couldn't parse dataset response from (", StringComparison.Ordinal));
        Assert.StartsWith($"Couldn't parse dataset response from ({keptUrl}). ", error.Message, StringComparison.Ordinal);
        Assert.Equal(LogKind.Error, error.Kind);
    }

    /// <summary>Advances the game time by <paramref name="seconds"/> in one frame, then steps until every load has been answered.</summary>
    private void tick(double seconds)
    {
        game.Clock.Advance(seconds);
        // The loaders are idle until this frame fires the timer, so it has to run before the wait.
        game.Step();
        game.StepUntil(() => game.Idle);
    }
}
