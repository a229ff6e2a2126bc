/*
 * Tests the layers DatasetManager loads around a reported location: terrain, points of interest,
 * roads, trails and rivers for each target cell. MoveTo reports a place and waits for its loads;
 * tests that look at a reload under way hold the proxy and call BeginLoadingGenericDatasets and
 * Step themselves. Reloads are counted by their log line and transfers by the proxy's count per
 * address, so a layer taken from the cache shows up as no further request. layerLists lets one
 * check run over all kinds of layers.
 */
using Lumera.Data;
using Lumera.Engine;
using Lumera.S2;

namespace Lumera.App.Tests.Datasets;

[Collection(ManagerServicesCollection.Name)]
public sealed class NearMeLayerTests : IDisposable
{
    /// <summary>
    /// Logged once per reload, so the number of such lines is the number of reloads.
    /// </summary>
    private const string reloadLine = "Loading generic data for s2 cells: ";

    private static readonly Epsg4326 demo = ManagerServices.DemoPlace;

    private readonly ManagerServices services;
    private readonly ManagerGame game;

    public NearMeLayerTests(ManagerServices services)
    {
        this.services = services;
        game = new ManagerGame(services);
        game.StartUp();
    }

    public void Dispose() => game.Dispose();

    private DatasetManager manager => game.Manager;

    [Fact]
    public void TheFirstLocationReloadsA499MetreMoveDoesNotAndA500MetreMoveDoes()
    {
        Assert.Null(manager.CurrentLocationDEM);
        game.MoveTo(demo);

        // Copied, because later reloads change the target cells.
        var first = manager.targetS2Cells.ToArray();
        var ownCell = demo.ToS2CellIdToken(12);
        Assert.Equal([$"{reloadLine}{string.Join(", ", first)} (near cell {ownCell})"], game.Lines(reloadLine));
        Assert.Equal(demo, manager.lastLocation);
        var mercator = demo.ToEpsg3857();
        // The origin lies on the ground plane: easting becomes x, northing becomes z, and the
        // height is 0.
        Assert.Equal(new System.Numerics.Vector3((float)mercator.easting, 0, (float)mercator.northing), manager.Origin);
        var requests = services.Proxy.Received.Count;

        game.MoveTo(north(demo, 499));
        Assert.Single(game.Lines(reloadLine));
        // The distance is measured from the last reload, not from the last report. The next place
        // is barely a metre from this one, yet it reloads because it is 500 m from the demo place.
        Assert.Equal(demo, manager.lastLocation);
        Assert.Equal(requests, services.Proxy.Received.Count);
        // The reported location is used up even when it causes no reload.
        Assert.Null(manager.loadGenericDatasetsLocation);

        // A micrometre over, since the degrees round the distance to just under 500 m.
        var further = north(demo, 500.000001);
        // Checks the test's own arithmetic: rounding must not leave the place short of the
        // threshold.
        Assert.True(demo.DistanceInMeters(further) >= 500);
        game.MoveTo(further);
        Assert.Equal(2, game.Lines(reloadLine).Length);
        Assert.Equal(further, manager.lastLocation);
        Assert.Equal(further.SearchNearbyS2Cells(1000, 12, 12).Count, manager.targetS2Cells.Count);
    }

    [Fact]
    public void EveryFixedLayerIsFetchedOnceAndBuiltOncePerCellAcrossReloads()
    {
        game.MoveTo(demo);
        // 600 m is past the 500 m threshold, so each of the three moves reloads.
        game.MoveTo(north(demo, 600));
        game.MoveTo(demo);

        var cells = manager.targetS2Cells;
        Assert.InRange(cells.Count, 2, 16);
        // The cells of both places, each once, since neighbouring places share cells. One request
        // per address shows that later reloads were served from the cache.
        foreach (var cell in cells.Concat(north(demo, 600).SearchNearbyS2Cells(1000, 12, 12)).Distinct())
        {
            Assert.Equal(1, services.Proxy.Count(DataApi.DigitalElevationModelUrl(cell)));
            foreach (var type in new[] { "poi", "roads", "trails", "rivers" })
            {
                Assert.Equal(1, services.Proxy.Count(DataApi.NearMeUrl(cell, type)));
            }
        }
        // The line is logged per cell and reload, cached or not. With 4 cells at both places that
        // is 2 * 4 + 4 = 12.
        Assert.Equal((2 * cells.Count) + north(demo, 600).SearchNearbyS2Cells(1000, 12, 12).Count, game.Lines("demUrl: ").Length);
        foreach (var (layers, prefix) in layerLists())
        {
            Assert.All(layers, layer => Assert.Contains(layer.s2.Single(), cells));
            Assert.Equal(layers.Count, layers.Select(l => l.s2.Single()).Distinct().Count());
            Assert.All(layers, layer => Assert.Equal(prefix + layer.s2.Single(), layer.id));
        }
        Assert.Equal(cells.Order(), manager.digitalElevationModels.Select(d => d.s2.Single()).Order());
        Assert.NotEmpty(manager.nearMeRoads);
        Assert.NotEmpty(manager.nearMePointsOfInterest);
        Assert.True(manager.HasLoadedRoads);
        // The very object from the list, so the terrain under the user is not loaded separately.
        Assert.Same(manager.digitalElevationModels.Single(d => d.s2[0] == demo.ToS2CellIdToken(12)), manager.CurrentLocationDEM);
    }

    [Fact]
    public void TheOwnCellIsAppendedLastWhenTheCoveringStandsItsParentInForIt()
    {
        // At the centre of a level-11 cell the circle lies inside it, and the covering names the parent alone.
        var parent = S2CellId.FromLatLng(S2LatLng.FromDegrees(demo.latitude, demo.longitude)).Parent(11).ToLatLng();
        var centre = new Epsg4326(parent.LatDegrees, parent.LngDegrees);
        var ownCell = centre.ToS2CellIdToken(12);
        // The precondition of the test: the covering must lack the own cell, or nothing would have
        // to be appended.
        Assert.DoesNotContain(ownCell, centre.SearchNearbyS2Cells(1000, 12, 12));

        game.MoveTo(centre);

        // Order counts here: the covering first, the own cell last.
        Assert.Equal([.. centre.SearchNearbyS2Cells(1000, 12, 12), ownCell], manager.targetS2Cells);
        Assert.EndsWith($" (near cell {ownCell})", game.Lines(reloadLine).Single(), StringComparison.Ordinal);
        Assert.Equal(ownCell, manager.CurrentLocationDEM!.s2.Single());
        Assert.Equal("DEM - " + ownCell, manager.CurrentLocationDEM.id);
    }

    [Fact]
    public void TwoReloadsBeforeTheFirstFinishedLeaveOneLayerPerCellAndKind()
    {
        // Keeps the first reload unfinished while the second starts. MoveTo cannot be used, as it
        // would wait for the answers.
        services.Proxy.Hold();
        manager.BeginLoadingGenericDatasets(demo, demo);
        game.Step();
        Assert.Null(manager.CurrentLocationDEM);
        // Only the location moves, by 700 m and so past the threshold; the origin stays.
        manager.BeginLoadingGenericDatasets(north(demo, 700), demo);
        game.Step();
        // Unlike a dataset toggle, a reload is not refused while another is loading.
        Assert.Equal(2, game.Lines(reloadLine).Length);

        services.Proxy.Release();
        game.StepUntil(() => game.Idle);

        foreach (var (layers, _) in layerLists())
        {
            // Both reloads wanted the cells they share, so a layer added twice would show up here
            // as a repeated cell.
            Assert.Equal(layers.Count, layers.Select(l => l.s2.Single()).Distinct().Count());
            Assert.All(layers, layer => Assert.Contains(layer.s2.Single(), manager.targetS2Cells));
        }
        Assert.Equal(manager.targetS2Cells.Count, manager.digitalElevationModels.Count);
        // The merged loads made one transfer each.
        Assert.All(manager.targetS2Cells, cell => Assert.Equal(1, services.Proxy.Count(DataApi.DigitalElevationModelUrl(cell))));
    }

    [Fact]
    public void CellsThatLeaveTheTargetsLoseTheirLayersWhenTheNextLoadOfThatKindFinishes()
    {
        game.MoveTo(demo);
        var before = manager.targetS2Cells.ToHashSet();
        // Kept as an array of the layer objects, to check them after they have left the lists.
        var oldLayers = layerLists().SelectMany(l => l.Layers).ToArray();
        var roads = manager.nearMeRoads.Count;
        // Roughly 11 km east at this latitude, far enough that the two places share no target
        // cell.
        var away = new Epsg4326(demo.latitude, demo.longitude + 0.15);

        services.Proxy.Hold();
        manager.BeginLoadingGenericDatasets(away, away);
        game.Step();
        Assert.DoesNotContain(manager.targetS2Cells, before.Contains);
        // The targets change at once, but the old layers stay in view until a load of their kind
        // finishes.
        Assert.Equal(roads, manager.nearMeRoads.Count);
        // No terrain has arrived for the new own cell, and the old terrain does not stand in for
        // it.
        Assert.Null(manager.CurrentLocationDEM);

        // The roads of the new place fail without a cached copy: a failed load still removes the layers of old cells.
        foreach (var cell in manager.targetS2Cells)
        {
            services.Proxy.Answer(DataApi.NearMeUrl(cell, "roads"), "held back", 503);
        }
        services.Proxy.Release();
        game.StepUntil(() => game.Idle);

        Assert.All(manager.nearMeRivers.Concat(manager.digitalElevationModels).Concat(manager.nearMePointsOfInterest), layer => Assert.DoesNotContain(layer.s2[0], before));
        Assert.Empty(manager.nearMeRoads);
        // Means that road loads have finished, not that there are roads to show.
        Assert.True(manager.HasLoadedRoads);
        // Layers taken out of the lists are switched off as well.
        Assert.All(oldLayers, layer => Assert.False(layer.Active));
        Assert.Equal(manager.targetS2Cells.Count, game.Lines("Could not load roads near you. Please check your connection and try again.\r\nHTTP 503").Length);
        // Every failed cell logs two lines, one for the request and one because the body "held
        // back" is no dataset.
        Assert.Equal(manager.targetS2Cells.Count, game.Lines("Couldn't parse dataset response from (").Count(l => l.Contains("type=roads", StringComparison.Ordinal)));
    }

    [Fact]
    public void NotFoundForACellBuildsNoLayerOfThatKindThereAndThePointsOfInterestSayWhatTheyGotAndSkipped()
    {
        var cell = demo.ToS2CellIdToken(12);
        var poi = DataApi.NearMeUrl(cell, "poi");
        // The services' way of saying that a cell has no data of this kind. It arrives as an
        // ordinary answer, so it must be told apart from a dataset before parsing.
        services.Proxy.Answer(poi, "leveldb: not found");
        services.Proxy.Answer(DataApi.NearMeUrl(cell, "roads"), "leveldb: not found");

        game.MoveTo(demo);

        Assert.DoesNotContain(manager.nearMePointsOfInterest, l => l.id == "POI - " + cell);
        Assert.DoesNotContain(manager.nearMeRoads, l => l.id == "Roads - " + cell);
        Assert.Contains(manager.nearMePointsOfInterest, l => l.id != "POI - " + cell);
        // Body and address are joined to the text without spaces, so the expected line looks run
        // together.
        Assert.Contains($"I AM WHAT DATA ISleveldb: not found\n-------------\n{poi}", game.Lines("I AM WHAT DATA IS"));
        // Every other cell's points of interest arrived as data and are said so too; only the empty one is skipped.
        Assert.Equal(manager.targetS2Cells.Count, game.Lines("I AM WHAT DATA IS").Length);
        Assert.Equal(["I AM SKIPPING THIS  leveldb: not found"], game.Lines("I AM SKIPPING"));
        Assert.Empty(game.Lines("Couldn't parse"));
    }

    [Fact]
    public void AnUnreadableLayerAddsNothingAndIsNotCachedSoTheNextReloadFetchesItAgain()
    {
        var cell = demo.ToS2CellIdToken(12);
        var url = DataApi.DigitalElevationModelUrl(cell);
        // Valid JSON, but with an object where the shapes are expected, so the download succeeds
        // and the reading fails.
        services.Proxy.Answer(url, "{\"shapes\": {}}");

        game.MoveTo(demo);

        Assert.Null(manager.CurrentLocationDEM);
        var error = Assert.Single(game.Log, l => l.Message.StartsWith("Couldn't parse dataset response from (", StringComparison.Ordinal));
        Assert.StartsWith($"Couldn't parse dataset response from ({url}). ", error.Message, StringComparison.Ordinal);
        Assert.Equal(LogKind.Error, error.Kind);

        services.Proxy.Reset();
        // Moving away and back gets past the 500 m threshold; staying at the demo place would not
        // reload.
        game.MoveTo(north(demo, 600));
        game.MoveTo(demo);

        // The reset cleared the counts, so this one request is the new fetch. Had the unreadable
        // answer been cached, there would be none.
        Assert.Equal(1, services.Proxy.Count(url));
        Assert.Equal("DEM - " + cell, manager.CurrentLocationDEM?.id);
    }

    [Fact]
    public void AReloadRePlacesTheUserDatasetsAroundTheNewOriginAndBuildsEachLayerUnderItsContainer()
    {
        var trees = manager.UserInfo.projects.Single(p => p.id == "urban-trees");
        // Switched on before any location is reported, so it is first placed around the zero
        // origin.
        manager.ToggleDataset(trees, trees.datasets!.Single(d => d.id == "tree-inventory"));
        game.StepUntil(() => game.Idle);
        Assert.Equal(System.Numerics.Vector3.Zero, Assert.Single(builders(MainScene.DatasetContainerName)).origin);

        game.MoveTo(demo);

        var onData = builders(MainScene.DatasetContainerName);
        // Single also shows that the old builder was replaced and not joined by a second one.
        Assert.Equal(manager.Origin, Assert.Single(onData, b => b.dataset.id == "tree-inventory").origin);
        Assert.Equal(manager.digitalElevationModels, builders(MainScene.TerrainContainerName).Select(b => b.dataset));
        // Compared as sets, because the order in which the kinds arrive under the container is not
        // fixed.
        Assert.Equal(
            manager.nearMePointsOfInterest.Concat(manager.nearMeRoads).Concat(manager.nearMeTrails).Concat(manager.nearMeRivers).ToHashSet(),
            onData.Select(b => b.dataset).Where(d => d.id != "tree-inventory").ToHashSet());
        Assert.All(builders(MainScene.TerrainContainerName), b => Assert.Equal(manager.Origin, b.origin));
        Assert.All(layerLists().SelectMany(l => l.Layers), layer => Assert.True(layer.Active));
        var matrix = game.Game.Layers.NameToLayer(SceneObjectNames.Matrix);
        Assert.All(builders(MainScene.TerrainContainerName), b => Assert.Equal(matrix, b.GeometryLayer));
        // Geometry is built over several frames, so the log is checked for errors only after every
        // terrain builder has finished.
        game.StepUntil(() => builders(MainScene.TerrainContainerName).All(b => b.IsFinished));
        Assert.DoesNotContain(game.Log, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    /// <summary>The dataset builders under the named container, destroyed ones left out.</summary>
    private DatasetGeometryBuilder[] builders(string container) =>
        game.Game.Scenes.FindObject(container)!.Transform.Children
            .Select(c => c.SceneObject)
            .Where(o => !o.IsDestroyed)
            .Select(o => o.GetComponent<DatasetGeometryBuilder>()!)
            .ToArray();

    /// <summary>
    /// Each list with the prefix of its layers' ids; an id is the prefix followed by the cell's
    /// token, so id checks can run over all kinds alike.
    /// </summary>
    private IEnumerable<(List<Dataset> Layers, string Prefix)> layerLists() =>
    [
        (manager.digitalElevationModels, "DEM - "),
        (manager.nearMePointsOfInterest, "POI - "),
        (manager.nearMeRoads, "Roads - "),
        (manager.nearMeTrails, "Trails - "),
        (manager.nearMeRivers, "Rivers - "),
        (manager.nearMeCurrent, "Current - "),
    ];

    /// <summary>The place <paramref name="meters"/> north along the meridian, where the great-circle distance is exact.</summary>
    private static Epsg4326 north(Epsg4326 place, double meters) =>
        new(place.latitude + (meters / Epsg4326.earthsRadiusInMeters / Epsg4326.degToRad), place.longitude);
}
