using System.Numerics;
using Lumera.Data;

/// <summary>The near-me layers: per S2 cell around the viewer, reloaded after enough movement, the current layer on a timer.</summary>
public partial class DatasetManager
{
    /// <summary>Logged once when the current data loads again after its failure was logged.</summary>
    public const string CurrentBackText = "Current data near you loads again.";

    /// <summary>True from a failed current-data load until one succeeds: the failure is logged once for the whole spell.</summary>
    private bool currentOutOfReach;

    /// <summary>The level-12 token of <see cref="lastLocation"/>, kept beside it because terrain lookups ask for it often.</summary>
    private string? lastLocationCell;

    /// <summary>The terrain layer that covers the place of the last reload (not the viewer's present position), or null.</summary>
    public Dataset? CurrentLocationDEM =>
        lastLocationCell is { } cell ? digitalElevationModels.Find(d => Array.IndexOf(d.s2, cell) >= 0) : null;

    /// <summary>True once the first roads layer has been built.</summary>
    public bool HasLoadedRoads => hasLoadedRoads;

    /// <summary>Remembers the viewer's location and the scene origin for the next frame's near-me step, replacing an earlier pair.</summary>
    public void BeginLoadingGenericDatasets(Epsg4326 location, Epsg4326 origin)
    {
        loadGenericDatasetsLocation = location;
        loadGenericDatasetsOrigin = origin;
    }

    /// <summary>Starts the terrain, points-of-interest and roads loads of a cell so that they are cached for offline use; nothing is built.</summary>
    internal void PreloadRelatedData(string s2)
    {
        preload(NearMeLayerKind.Terrain, s2, "Preloaded DEM {0}");
        preload(NearMeLayerKind.PointsOfInterest, s2, "Preloaded Nearme POI {0}");
        preload(NearMeLayerKind.Roads, s2, "Preloaded Nearme Roads {0}");
    }

    private void preload(NearMeLayerKind kind, string s2, string finishFormat)
    {
        var url = kind.Url(s2);
        remoteResource?.Load(url, s2, _ => Game.Log.Info(string.Format(finishFormat, url)), preferCache, error => logFailure(kind, error));
    }

    private void loadGenericDatasets()
    {
        var location = loadGenericDatasetsLocation!.Value;
        var ownCell = location.ToS2CellIdToken(S2Level);
        if (lastLocation is { } last && last.DistanceInMeters(location) < reloadingDistanceInMeters)
        {
            return;
        }
        lastLocation = location;
        lastLocationCell = ownCell;
        targetS2Cells = location.SearchNearbyS2Cells(sightRadiusInMeters, S2Level, S2Level);
        if (!targetS2Cells.Contains(ownCell))
        {
            targetS2Cells.Add(ownCell);
        }
        Game.Log.Info($"Loading generic data for s2 cells: {string.Join(", ", targetS2Cells)} (near cell {ownCell})");

        var mercator = (loadGenericDatasetsOrigin ?? location).ToEpsg3857();
        origin = new Vector3((float)mercator.easting, 0f, (float)mercator.northing);
        // Moved, not built again: a large dataset takes seconds to build.
        foreach (var dataset in activeDatasets.Values.Where(dataset => !DatasetInstance.Of(dataset).MoveOrigin(origin)))
        {
            placeUserDataset(dataset);
        }
        foreach (var token in targetS2Cells)
        {
            loadGenericDatasetsForS2Cell(token);
        }
    }

    private void loadGenericDatasetsForS2Cell(string s2CellId)
    {
        foreach (var kind in NearMeLayerKind.Fixed)
        {
            var url = kind.Url(s2CellId);
            Game.Log.Info(string.Format(kind.UrlLogFormat!, url));
            remoteResource?.Load(url, s2CellId, data => onLayer(kind, s2CellId, url, data), preferCache, error => logFailure(kind, error));
        }
    }

    private void loadNearMeCurrentForS2(string s2CellId)
    {
        var kind = NearMeLayerKind.Current;
        var url = kind.Url(s2CellId);
        var failed = false;
        autoLoadRemoteResource?.Load(
            url,
            s2CellId,
            data =>
            {
                if (!failed && currentOutOfReach)
                {
                    currentOutOfReach = false;
                    Game.Log.Info(CurrentBackText);
                }
                onLayer(kind, s2CellId, url, data);
            },
            preferNetwork,
            error =>
            {
                failed = true;
                // Live data has nothing to show offline: said once, and each cell keeps its last copy from the cache.
                if (!currentOutOfReach)
                {
                    currentOutOfReach = true;
                    logFailure(kind, error);
                }
            });
    }

    private void logFailure(NearMeLayerKind kind, string error) => Game.Log.Info(string.Format(kind.FailureFormat, error));

    /// <summary>Replaces the cell's layer of this kind with what arrived, and drops the kind's layers of cells that are no longer wanted.</summary>
    private void onLayer(NearMeLayerKind kind, string cell, string url, string? data)
    {
        var layers = layersOf(kind);
        if (kind == NearMeLayerKind.Terrain)
        {
            Game.Log.Info($"DEM data: {data}");
        }
        var notFound = data is not null && data.Contains("leveldb: not found", StringComparison.Ordinal);
        Dataset? layer = null;
        if (data is not null && !notFound)
        {
            layer = readRecord(data, url, d => Dataset.FromJson(d!), why => unreadableText(url, why));
            if (layer is null)
            {
                // Unreadable data changes nothing: the cell keeps the layer it showed.
                return;
            }
        }

        pruneUnneededDatasets(layers, cell);
        if (kind == NearMeLayerKind.PointsOfInterest)
        {
            Game.Log.Info($"I AM WHAT DATA IS{data}\n-------------\n{url}");
        }
        if (notFound)
        {
            if (kind == NearMeLayerKind.PointsOfInterest)
            {
                Game.Log.Info("I AM SKIPPING THIS  leveldb: not found");
            }
            return;
        }
        if (layer is null)
        {
            Game.Log.Error(unreadableText(url, "No data arrived."));
            return;
        }
        layer.id = kind.Prefix + cell;
        if (layer.s2.Length == 0)
        {
            layer.s2 = [cell];
        }
        try
        {
            buildLayer(kind, layer);
        }
        catch (Exception e) when (e is RecordFormatException or InvalidOperationException or ArgumentException)
        {
            layer.Destroy();
            Game.Log.Error(unreadableText(url, e.Message));
            return;
        }
        layers.Add(layer);
        if (kind == NearMeLayerKind.Roads)
        {
            hasLoadedRoads = true;
        }
    }

    private static string unreadableText(string url, string description) => $"Couldn't parse dataset response from ({url}). {description}";

    private List<Dataset> layersOf(NearMeLayerKind kind) =>
        kind == NearMeLayerKind.Terrain ? digitalElevationModels
        : kind == NearMeLayerKind.PointsOfInterest ? nearMePointsOfInterest
        : kind == NearMeLayerKind.Roads ? nearMeRoads
        : kind == NearMeLayerKind.Trails ? nearMeTrails
        : kind == NearMeLayerKind.Rivers ? nearMeRivers
        : nearMeCurrent;

    /// <summary>Removes the layers of cells that are no longer targets, then the first layer of <paramref name="justLoadedS2"/>, which a new one replaces.</summary>
    private void pruneUnneededDatasets(List<Dataset>? targetDatasets, string? justLoadedS2)
    {
        if (targetDatasets is null)
        {
            return;
        }
        for (var i = targetDatasets.Count - 1; i >= 0; i--)
        {
            var layer = targetDatasets[i];
            if (!Array.Exists(layer.s2, targetS2Cells.Contains))
            {
                layer.Destroy();
                targetDatasets.RemoveAt(i);
            }
        }
        if (justLoadedS2 is null)
        {
            return;
        }
        var replaced = targetDatasets.FindIndex(d => Array.IndexOf(d.s2, justLoadedS2) >= 0);
        if (replaced >= 0)
        {
            targetDatasets[replaced].Destroy();
            targetDatasets.RemoveAt(replaced);
        }
    }

    private void startNearMeCurrentTimer()
    {
        nearMeCurrentRepeatTimer = new RepeatTimer { Frequency = nearMeCurrentOnlineFrequency };
        nearMeCurrentRepeatTimer.OnTimerFired -= requestFreshNearMeCurrentData;
        nearMeCurrentRepeatTimer.OnTimerFired += requestFreshNearMeCurrentData;
    }

    /// <summary>Refreshes about once a second while the current-data loader succeeds, every 30 seconds while it fails.</summary>
    private void nearMeTimerTickUpdate()
    {
        if (nearMeCurrentRepeatTimer is not { } timer)
        {
            return;
        }
        var period = autoLoadRemoteResource?.IsSuccessfullyMakingRequests == true ? nearMeCurrentOnlineFrequency : nearMeCurrentOfflineFrequency;
        if (timer.Frequency != period)
        {
            timer.Frequency = period;
        }
        timer.Tick(unscaled: false);
    }

    /// <summary>Starts a batch for every target cell, but only when the previous batch has finished, so a slow network never stacks requests.</summary>
    private void requestFreshNearMeCurrentData()
    {
        if (targetS2Cells.Count == 0 || autoLoadRemoteResource is null || autoLoadRemoteResource.IsLoading)
        {
            return;
        }
        foreach (var token in targetS2Cells)
        {
            loadNearMeCurrentForS2(token);
        }
    }

    /// <summary>Builds a layer with the current origin, its kind's stylesheet, parent and builder.</summary>
    private void buildLayer(NearMeLayerKind kind, Dataset layer)
    {
        var stylesheet = stylesheets[kind.StylesheetName];
        if (kind == NearMeLayerKind.Terrain)
        {
            layer.InstantiateDEM(origin, demContainer, stylesheet);
        }
        else
        {
            layer.InstantiateNearMe(origin, datasetContainer, stylesheet);
        }
    }
}
