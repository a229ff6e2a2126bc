/*
 * Tests switching user datasets on and off with DatasetManager.ToggleDataset, against shared
 * services that sit behind a proxy. xUnit creates the class anew for each test, so each one gets
 * its own ManagerGame, whose constructor also resets the proxy. The constructor here hooks its
 * listeners up before StartUp, and keyEvents and raised then record events in order. Most tests go
 * through toggle, which waits until the loaders are idle. Tests of the state in between hold the
 * proxy, call the manager directly, and must release the proxy before they wait for idle.
 */
using Halcyonworks.Events;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

/// <summary>
/// Classes of one xUnit collection share a single ManagerServices and do not run in parallel. That
/// matters because each game resets the common proxy and sets the static DataApi and the default
/// IdentityClient.
/// </summary>
[Collection(ManagerServicesCollection.Name)]
public sealed class DatasetManagerToggleTests : IDisposable
{
    /// <summary>
    /// The whole message. The tests find the line by its first words and then compare it in full.
    /// </summary>
    private const string refused = "Toggle not allowed while a resource is already loading.";

    private readonly ManagerServices services;
    private readonly ManagerGame game;
    /// <summary>
    /// One entry per AttributeKeysUpdated event, oldest first, so both the number of events and the
    /// keys each carried can be checked.
    /// </summary>
    private readonly List<string[]> keyEvents = [];
    private readonly List<string> raised = [];

    public DatasetManagerToggleTests(ManagerServices services)
    {
        this.services = services;
        game = new ManagerGame(services);
        // Subscribed before StartUp, so an event raised while starting would be recorded and would
        // break the exact counts in the tests.
        manager.AttributeKeysUpdated += keyEvents.Add;
        listen(manager.enableGps!, "enableGps");
        listen(manager.disableCamera!, "disableCamera");
        game.StartUp();
    }

    public void Dispose() => game.Dispose();

    private DatasetManager manager => game.Manager;

    private Project trees => manager.UserInfo.projects.Single(p => p.id == "urban-trees");

    /// <summary>
    /// Looked up again on each access. Single throws when the demo data lacks the project or holds
    /// its id twice.
    /// </summary>
    private Project mobility => manager.UserInfo.projects.Single(p => p.id == "city-mobility");

    [Fact]
    public void ADatasetArrivesWithItsKeysThenTheEventsAndTogglingItAgainRemovesIt()
    {
        var inventory = dataset(trees, "tree-inventory");
        toggle(trees, inventory);

        var active = Assert.Single(manager.activeDatasets);
        Assert.Equal(("tree-inventory", "tree-inventory"), (active.Key, active.Value.id));
        Assert.True(manager.IsDatasetActive(trees, inventory));
        Assert.Same(trees, manager.activeProject);
        // The event has to carry the distinct keys in ordinal order, whatever order the dataset
        // holds them in.
        var keys = sortedUnique(active.Value.AttributeKeys);
        Assert.Equal(keys, Assert.Single(keyEvents));
        Assert.Equal(["enableGps", "disableCamera"], raised);
        Assert.Equal([$"toggle project = Urban trees, dataset = {inventory.name}"], game.Lines("toggle project"));

        toggle(trees, inventory);

        Assert.Empty(manager.activeDatasets);
        Assert.False(manager.IsDatasetActive(trees, inventory));
        // Removal raises a second key event, with an empty array, because no dataset is left to
        // supply keys.
        Assert.Equal([keys, []], keyEvents);
        // Still the two names from the arrival: removing a dataset raises neither game event.
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void TwoDatasetsShareEachKeyOnceSortedAndRemovingOneLeavesTheOthersKeys()
    {
        var bikes = dataset(mobility, "bike-lanes");
        var stops = dataset(mobility, "stops");
        // Canned answers give both datasets known keys with only "lines" in common. They last
        // until the next proxy reset, which the next game performs.
        services.Proxy.Answer(DataApi.DatasetUrl("city-mobility", "bike-lanes"), features("width", "Surface", "lines"));
        services.Proxy.Answer(DataApi.DatasetUrl("city-mobility", "stops"), features("shelter", "lines", "boardings"));
        toggle(mobility, bikes);
        toggle(mobility, stops);

        // Ordinal order puts capitals before small letters, so "Surface" precedes "boardings". The
        // shared "lines" appears once.
        string[] both = ["Surface", "boardings", "lines", "shelter", "width"];
        Assert.Equal(both, manager.AttributeKeys);
        Assert.Equal([["Surface", "lines", "width"], both], keyEvents);

        toggle(mobility, bikes);

        // "Surface" and "width" leave with the bike lanes, while "lines" stays because the stops
        // still have it.
        Assert.Equal(["boardings", "lines", "shelter"], manager.AttributeKeys);
        Assert.Equal(3, keyEvents.Count);
        Assert.Equal(1, manager.NumberOfActiveDatasets());
    }

    [Fact]
    public void AnotherProjectObjectUnloadsEverythingFirstEvenWithTheSameIdAndTheKeysEmptyWithoutAnEvent()
    {
        toggle(mobility, dataset(mobility, "bike-lanes"));
        toggle(mobility, dataset(mobility, "stops"));
        Assert.Equal(2, manager.NumberOfActiveDatasets());
        // Same id, name and datasets but another object, which shows that the switch of project is
        // decided by reference and not by id.
        var copy = new Project { id = mobility.id, name = mobility.name, datasets = mobility.datasets };
        var events = keyEvents.Count;

        // With the answer held back, the state between unloading the old project and the arrival
        // of the new dataset can be inspected. The toggle helper would wait for idle here, so the
        // manager is called directly.
        services.Proxy.Hold();
        manager.ToggleDataset(copy, dataset(mobility, "tram-lines"));

        Assert.Empty(manager.activeDatasets);
        Assert.Empty(manager.AttributeKeys);
        Assert.Equal(events, keyEvents.Count);
        Assert.Same(copy, manager.activeProject);
        services.Proxy.Release();
        game.StepUntil(() => game.Idle);
        Assert.Equal(["tram-lines"], manager.activeDatasets.Keys);
        // The old count is the index of the first event after the switch, so the unloading itself
        // added none.
        Assert.Equal(manager.AttributeKeys, keyEvents[events]);
        // The original project counts as active although activeProject is the copy, since this
        // check goes by id.
        Assert.True(manager.IsDatasetActive(mobility, dataset(mobility, "tram-lines")));
        Assert.False(manager.IsDatasetActive(trees, dataset(trees, "tree-inventory")));
    }

    [Fact]
    public void ADatasetIsActiveOnlyForTheProjectOfItsIdNotForAnotherWithADatasetOfTheSameId()
    {
        var stops = dataset(mobility, "stops");
        toggle(mobility, stops);

        Assert.True(manager.IsDatasetActive(mobility, stops));
        // Fresh objects that carry only the ids are enough for a match.
        Assert.True(manager.IsDatasetActive(new Project { id = mobility.id }, new DatasetMetadata { id = "stops" }));
        Assert.False(manager.IsDatasetActive(trees, new DatasetMetadata { id = "stops" }));
        // Metadata without an id matches nothing and does not throw.
        Assert.False(manager.IsDatasetActive(mobility, new DatasetMetadata()));
    }

    /// <summary>
    /// What keeps the loader busy when the second toggle comes. Public because a public theory
    /// method takes it as a parameter.
    /// </summary>
    public enum Pending
    {
        Dataset,
        NearMeReload,
    }

    [Theory]
    [InlineData(Pending.Dataset)]
    [InlineData(Pending.NearMeReload)]
    public void AToggleWhileTheLoaderIsBusyIsRefusedAndChangesNothing(Pending pending)
    {
        services.Proxy.Hold();
        if (pending == Pending.Dataset)
        {
            manager.ToggleDataset(trees, dataset(trees, "tree-inventory"));
        }
        else
        {
            // The reload needs a frame to send its requests, hence the step before the toggle is
            // tried.
            manager.BeginLoadingGenericDatasets(ManagerServices.DemoPlace, ManagerServices.DemoPlace);
            game.Step();
        }
        var project = manager.activeProject;

        manager.ToggleDataset(mobility, dataset(mobility, "stops"));

        Assert.Equal([refused], game.Lines("Toggle not allowed"));
        Assert.Same(project, manager.activeProject);
        // The refused toggle must not reach the network.
        Assert.DoesNotContain(services.Proxy.Received, r => r.Contains("stops", StringComparison.Ordinal));
        services.Proxy.Release();
        game.StepUntil(() => game.Idle);
        // Refused means dropped, not queued: the dataset does not turn up once the loader is free
        // again.
        Assert.DoesNotContain("stops", manager.activeDatasets.Keys);
    }

    [Fact]
    public void ADownloadedDatasetKeepsTogglesWaitingWhileItIsReadSoThatItIsShownOnce()
    {
        var inventory = dataset(trees, "tree-inventory");
        // Large enough that reading it takes a good many frames of the manual clock.
        services.Proxy.Answer(DataApi.DatasetUrl("urban-trees", "tree-inventory"), $$"""{"points": [{{string.Join(", ", Enumerable.Range(0, 50_000).Select(i => $$"""{"point": [{{i}}, 0, 1], "attributes": [{"key": "v", "value": "{{i % 7}}"}]}"""))}}]}""");
        manager.ToggleDataset(trees, inventory);
        // Waits only for the transfer to end, not for idle, so the loop below starts while the
        // dataset is downloaded but may not be active yet.
        game.StepUntil(() => !manager.remoteResource!.IsLoading);

        var refusals = 0;
        while (!manager.activeDatasets.ContainsKey("tree-inventory"))
        {
            // Busy covers the reading after the download too. Otherwise a toggle in these frames
            // could start the same dataset a second time.
            Assert.True(manager.RemoteResourceBusy);
            manager.ToggleDataset(trees, inventory);
            refusals++;
            game.Step();
        }

        Assert.Equal(refusals, game.Lines("Toggle not allowed").Length);
        Assert.Single(game.Game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>());
        // All 50,000 points share the key "v", so it is listed once, and in a single event.
        Assert.Equal(["v"], Assert.Single(keyEvents));
        Assert.False(manager.RemoteResourceBusy);
    }

    [Fact]
    public void TheCurrentDataLoaderDoesNotBlockToggles()
    {
        game.MoveTo(ManagerServices.DemoPlace);
        // Held only after the move, because MoveTo waits for its loads to be answered. The clock
        // then passes the one-second refresh, whose requests stay open.
        services.Proxy.Hold();
        game.Clock.Advance(1.5);
        game.Step();
        Assert.True(game.CurrentLoader.IsLoading);
        Assert.False(manager.RemoteResourceBusy);

        // Both loaders have open requests now, so the proxy is released after the toggle and
        // before the wait.
        toggle(mobility, dataset(mobility, "stops"), release: true);

        Assert.Empty(game.Lines("Toggle not allowed"));
        Assert.Contains("stops", manager.activeDatasets.Keys);
    }

    [Fact]
    public void ADatasetPreloadsTheTerrainPointsOfInterestAndRoadsOfItsCellsIntoTheCache()
    {
        toggle(trees, dataset(trees, "tree-inventory"));

        var cells = manager.activeDatasets["tree-inventory"].s2;
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            Assert.Equal(1, services.Proxy.Count(DataApi.DigitalElevationModelUrl(cell)));
            Assert.Equal(1, services.Proxy.Count(DataApi.NearMeUrl(cell, "poi")));
            Assert.Equal(1, services.Proxy.Count(DataApi.NearMeUrl(cell, "roads")));
            Assert.Contains($"Preloaded DEM {DataApi.DigitalElevationModelUrl(cell)}", game.Lines("Preloaded DEM"));
        }
        Assert.Equal(cells.Length, game.Lines("Preloaded Nearme POI").Length);
        Assert.Equal(cells.Length, game.Lines("Preloaded Nearme Roads").Length);
        // Preloading only fills the cache; terrain layers are built when a location is reported.
        Assert.Empty(manager.digitalElevationModels);

        // A reload there finds the preloaded layers in the cache.
        game.MoveTo(ManagerServices.DemoPlace);
        Assert.All(cells.Intersect(manager.targetS2Cells), cell => Assert.Equal(1, services.Proxy.Count(DataApi.DigitalElevationModelUrl(cell))));
    }

    /// <summary>
    /// Status, body and the start of the expected log line: a failed request, a body that is not
    /// JSON, and valid JSON with a number where the points belong.
    /// </summary>
    public static TheoryData<int, string, string> BadDatasets => new()
    {
        { 503, "down", "Could not load user dataset. Please check your connection and try again.\r\nHTTP 503 Service Unavailable" },
        { 200, "not json", "The dataset tree-inventory cannot be read: " },
        { 200, "{\"points\": 5}", "The dataset tree-inventory cannot be read: " },
    };

    [Theory]
    [MemberData(nameof(BadDatasets))]
    public void ADatasetThatFailsOrCannotBeReadIsNotActiveAndRaisesNothing(int status, string body, string line)
    {
        var inventory = dataset(trees, "tree-inventory");
        services.Proxy.Answer(DataApi.DatasetUrl("urban-trees", "tree-inventory"), body, status);

        toggle(trees, inventory);

        Assert.Empty(manager.activeDatasets);
        Assert.Empty(keyEvents);
        Assert.Empty(raised);
        Assert.Single(game.Lines(line));
        // The cells around a dataset are preloaded only once it has been read, so no terrain is
        // requested here.
        Assert.DoesNotContain(services.Proxy.Received, r => r.Contains("/dem?", StringComparison.Ordinal));

        // The manager stays usable, and an unreadable answer is not kept: once the service answers well, the dataset arrives.
        services.Proxy.Reset();
        toggle(trees, inventory);
        Assert.Equal(["tree-inventory"], manager.activeDatasets.Keys);
        Assert.Equal(["enableGps", "disableCamera"], raised);
    }

    /// <summary>
    /// Toggles and steps until both loaders are idle, so the dataset is active, removed or failed
    /// on return. Pass release when the proxy is held, or the wait could not end.
    /// </summary>
    private void toggle(Project project, DatasetMetadata metadata, bool release = false)
    {
        manager.ToggleDataset(project, metadata);
        if (release)
        {
            services.Proxy.Release();
        }
        game.StepUntil(() => game.Idle);
    }

    /// <summary>A dataset of one point per key, each with that attribute.</summary>
    private static string features(params string[] keys) =>
        $$"""{"points": [{{string.Join(", ", keys.Select(k => $$"""{"point": [0, 0, 0], "attributes": [{"key": "{{k}}", "value": "1"}]}"""))}}]}""";

    private static DatasetMetadata dataset(Project project, string id) => project.datasets!.Single(d => d.id == id);

    private static string[] sortedUnique(IEnumerable<string> keys) => keys.Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Puts a listener into the scene that appends the name whenever the event is raised, so raised
    /// keeps the order across both events.
    /// </summary>
    private void listen(GameEvent gameEvent, string name) =>
        new SceneObject($"{name} listener").AddComponent<GameEventListener>(l =>
        {
            l.subject = gameEvent;
            l.response.Add(() => raised.Add(name));
        });
}
