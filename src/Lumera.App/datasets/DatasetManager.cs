using System.Globalization;
using System.Numerics;
using Halcyonworks.Caching;
using Halcyonworks.Events;
using Halcyonworks.Networking;
using Lumera.Data;
using Lumera.Engine;

/// <summary>
/// The app's driver on "GameManager": loads the stylesheets, then the user's profile and projects, turns user datasets
/// on and off, keeps their attribute keys and colouring, and keeps the near-me layers around the viewer.
/// </summary>
public partial class DatasetManager : Component
{
    /// <summary>The S2 level of the near-me cells.</summary>
    public const int S2Level = 12;

    /// <summary>Parent of the user datasets and of the near-me point and line layers; set by the scene.</summary>
    public Transform? datasetContainer;

    /// <summary>Parent of the terrain layers; set by the scene.</summary>
    public Transform? demContainer;

    /// <summary>Raised after a user dataset has been placed, after <see cref="enableGps"/>.</summary>
    public GameEvent? disableCamera;

    /// <summary>Raised after a user dataset has been placed.</summary>
    public GameEvent? enableGps;

    /// <summary>The number of colour classes.</summary>
    public int numberOfHistogramBuckets = 5;

    /// <summary>Eye height above the ground in scene units, added after the global scale.</summary>
    public float playerHeight = 2f;

    /// <summary>The last loaded profile.</summary>
    public UserProfile userProfile = new();

    /// <summary>How far the viewer moves from the last reload before the near-me layers are reloaded.</summary>
    public const double reloadingDistanceInMeters = 500;

    /// <summary>The radius whose covering cells are loaded.</summary>
    public const double sightRadiusInMeters = 1000;

    /// <summary>The chosen attribute key; null means no attribute colouring.</summary>
    public string? activeAttribute;

    /// <summary>The user's instantiated datasets by dataset id.</summary>
    public Dictionary<string, Dataset> activeDatasets = [];

    /// <summary>The project whose datasets are active.</summary>
    public Project? activeProject;

    /// <summary>The sorted union of the active datasets' attribute keys.</summary>
    public string[] attributeKeys = [];

    /// <summary>The second loader, for the current-data layer only; set by the scene.</summary>
    public RemoteResource? autoLoadRemoteResource;

    /// <summary>True once the stylesheet load has ended, whatever its outcome.</summary>
    public bool configsFinishedLoading;

    /// <summary>The terrain layers, in the order they were added.</summary>
    public List<Dataset> digitalElevationModels = [];

    /// <summary>True once the first roads layer has been built; never reset.</summary>
    public bool hasLoadedRoads;

    /// <summary>Where the last near-me reload happened.</summary>
    public Epsg4326? lastLocation;

    /// <summary>True once the profile and projects have been asked for.</summary>
    public bool loadedUserProfile;

    /// <summary>The location that waits for the next frame's near-me step.</summary>
    public Epsg4326? loadGenericDatasetsLocation;

    /// <summary>The scene origin that goes with the pending location.</summary>
    public Epsg4326? loadGenericDatasetsOrigin;

    public List<Dataset> nearMeCurrent = [];

    /// <summary>Seconds between current-data refreshes while its loader fails.</summary>
    public const float nearMeCurrentOfflineFrequency = 30f;

    /// <summary>Seconds between current-data refreshes while its loader succeeds.</summary>
    public const float nearMeCurrentOnlineFrequency = 1f;

    /// <summary>Fires the current-data refresh; made on the first frame.</summary>
    public RepeatTimer? nearMeCurrentRepeatTimer;

    public List<Dataset> nearMePointsOfInterest = [];

    public List<Dataset> nearMeRivers = [];

    public List<Dataset> nearMeRoads = [];

    public List<Dataset> nearMeTrails = [];

    /// <summary>The Web Mercator position of the scene origin as (easting, 0, northing) in metres.</summary>
    public Vector3 origin;

    /// <summary>The stack of dataset and fixed near-me layer loads.</summary>
    public IMiddlewareStack preferCache = new PreferCacheStack();

    /// <summary>The stack of stylesheet, profile, project and current-data loads.</summary>
    public IMiddlewareStack preferNetwork = new PreferNetworkStack();

    /// <summary>The bucket boundaries, ascending: one fewer than there are buckets.</summary>
    public float[]? quantiles;

    /// <summary>The loader of everything but the current data: the one on this object, found on the first frame.</summary>
    public RemoteResource? remoteResource;

    /// <summary>The named stylesheets.</summary>
    public StylesheetCollection stylesheets = new();

    /// <summary>The cells of the last reload in covering order, the viewer's own cell last if the covering lacked it.</summary>
    public List<string> targetS2Cells = [];

    /// <summary>The user's project collection.</summary>
    public UserInfo userInfo = new();

    private bool refreshingProjects;

    /// <summary>Downloaded datasets being read on a worker.</summary>
    private int datasetsBeingRead;

    /// <summary>After a user dataset has been added or removed by a toggle, with the new keys.</summary>
    public event Action<string[]>? AttributeKeysUpdated;

    /// <summary>After the project-list load has ended, with the collection (the previous one when nothing new came).</summary>
    public event Action<UserInfo>? UserCollectionUpdated;

    /// <summary>After a profile has been loaded and read.</summary>
    public event Action<UserProfile>? UserProfileUpdated;

    public string? ActiveAttribute => activeAttribute;

    public string[] AttributeKeys => attributeKeys;

    public Vector3 Origin => origin;

    public UserInfo UserInfo => userInfo;

    public UserProfile UserProfile => userProfile;

    /// <summary>True while the loader is missing or loading, or a dataset it loaded is still being read; toggles are refused then.</summary>
    public bool RemoteResourceBusy => remoteResource is null || remoteResource.IsLoading || datasetsBeingRead > 0;

    /// <summary>Turns one user dataset on or off; switching to another project object unloads the other datasets first.</summary>
    public void ToggleDataset(Project projectToToggle, DatasetMetadata datasetToToggle)
    {
        if (RemoteResourceBusy)
        {
            Game.Log.Info("Toggle not allowed while a resource is already loading.");
            return;
        }
        Game.Log.Info($"toggle project = {projectToToggle.name}, dataset = {datasetToToggle.name}");
        if (!ReferenceEquals(projectToToggle, activeProject))
        {
            UnloadAllDatasets();
        }
        activeProject = projectToToggle;
        if (datasetToToggle.id is { } id && activeDatasets.ContainsKey(id))
        {
            UnloadDataset(datasetToToggle);
        }
        else
        {
            LoadDataset(datasetToToggle);
        }
        CalculateAttributeMinMax(activeAttribute);
    }

    /// <summary>Makes the attribute the colouring one, or clears it when it already is.</summary>
    public void ToggleAttribute(string? attribute)
    {
        Game.Log.Info($"toggle attribute = {attribute}");
        activeAttribute = IsAttributeActive(attribute) ? null : attribute;
        CalculateAttributeMinMax(activeAttribute);
    }

    public bool IsDatasetActive(Project project, DatasetMetadata metadata) =>
        (activeProject is null || activeProject.id == project.id) && metadata.id is { } id && activeDatasets.ContainsKey(id);

    public bool IsAttributeActive(string? attribute) => attribute == activeAttribute;

    public int NumberOfActiveDatasets() => activeDatasets.Count;

    /// <summary>The box around the active datasets in data coordinates (metres, before origin and scale); the zero box when none has a place.</summary>
    public Bounds CalculateActiveDatasetsBounds() => PlacedActiveDatasetsBounds() ?? default;

    /// <summary>The box around the active datasets that have a place; null when none has, which the zero box would put at the origin.</summary>
    public Bounds? PlacedActiveDatasetsBounds()
    {
        Bounds? bounds = null;
        foreach (var dataset in activeDatasets.Values)
        {
            if (dataset.PlacedBounds() is { } next)
            {
                bounds = bounds is { } sofar ? EncapsulateBounds(sofar, next) : next;
            }
        }
        return bounds;
    }

    public Vector3 CenterOfAllLoadedDatasets() => CalculateActiveDatasetsBounds().Center;

    /// <summary>Removes every user dataset; listeners hear of the empty keys at the next single add or remove.</summary>
    public void UnloadAllDatasets()
    {
        foreach (var dataset in activeDatasets.Values)
        {
            dataset.Destroy();
        }
        activeDatasets.Clear();
        attributeKeys = [];
    }

    /// <summary>Box <paramref name="a"/> grown to contain box <paramref name="b"/>.</summary>
    public static Bounds EncapsulateBounds(Bounds a, Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    protected override void OnFirstFrame()
    {
        startNearMeCurrentTimer();
        remoteResource = SceneObject.GetComponent<RemoteResource>();
        if (remoteResource is null)
        {
            Game.Log.Error("The dataset manager has no loader on its object; nothing will load.");
            return;
        }
        var url = DataApi.StyleSheetUrl();
        remoteResource.Load(url, "latest", data => onStylesheets(data, url), preferNetwork,
            error => Game.Log.Info($"Could not load styles. Please check your connection and try again.\r\n{error}"));
    }

    protected override void OnFrame()
    {
        if (configsFinishedLoading && !loadedUserProfile)
        {
            loadUserProfile();
            loadedUserProfile = true;
        }
        if (loadGenericDatasetsLocation is not null && configsFinishedLoading)
        {
            loadGenericDatasets();
            loadGenericDatasetsLocation = null;
        }
        nearMeTimerTickUpdate();
        placeWaitingHeights();
    }

    private void onStylesheets(string? data, string url)
    {
        stylesheets = readRecord(data, url, d => StylesheetCollection.FromJson(d ?? throw new RecordFormatException("No stylesheets arrived.")), why => $"The stylesheets cannot be read: {why}") ?? stylesheets;
        configsFinishedLoading = true;
    }

    private void loadUserProfile()
    {
        // Without a signed-in user the addresses name nobody; the loads then fail like any other.
        var userId = Singleton<Authentication>.Of(Game)?.UserId ?? string.Empty;
        Game.Log.Info($"Load User Profile for User Id: {userId}");
        if (remoteResource is null)
        {
            return;
        }
        var profileUrl = DataApi.UserProfileUrl(userId);
        remoteResource.Load(profileUrl, "latest", data => onUserProfile(data, profileUrl), preferNetwork,
            error => Game.Log.Info($"Could not load user profile. Please check your connection and try again.\r\n{error}"));
        loadUserProjects();
    }

    /// <summary>
    /// Asks the account API for the project list again (the drawer's Refresh): what was added shows, a dataset that
    /// was removed is switched off and its cached copy forgotten. Ignored while a refresh is under way.
    /// </summary>
    public void RefreshProjects()
    {
        if (!refreshingProjects)
        {
            loadUserProjects();
        }
    }

    private void loadUserProjects()
    {
        if (remoteResource is null)
        {
            return;
        }
        refreshingProjects = true;
        StartRoutine(loadUserProjectsOnceTheCacheIsRead(remoteResource));
    }

    private System.Collections.IEnumerator loadUserProjectsOnceTheCacheIsRead(RemoteResource loader)
    {
        // The cached list is read below: a game's first frames wait for the cache's index here, not on the frame's thread.
        while (cache is { IsReady: false })
        {
            yield return null;
        }
        var userId = Singleton<Authentication>.Of(Game)?.UserId ?? string.Empty;
        var url = DataApi.UserProjectsUrl(userId);
        // On a new "Main" the list it replaces is the one cached at the last load, even from an earlier run.
        var before = userInfo.projects.Length > 0 ? userInfo : cachedProjects(url);
        loader.Load(url, "latest", data =>
        {
            refreshingProjects = false;
            onUserProjects(data, url, before);
        }, preferNetwork, error => Game.Log.Info($"Could not load user projects. Please check your connection and try again.\r\n{error}"));
    }

    private UserInfo cachedProjects(string url)
    {
        try
        {
            return cache?.Get(url, "latest") is { } text ? UserInfo.FromJson(text) : new UserInfo();
        }
        catch (RecordFormatException)
        {
            return new UserInfo();
        }
    }

    private void onUserProfile(string? data, string url)
    {
        if (data is null)
        {
            return;
        }
        Game.Log.Info($"User Profile: {data}");
        if (readRecord(data, url, d => UserProfile.FromJson(d!), why => $"The user profile cannot be read: {why}") is not { } read)
        {
            return;
        }
        userProfile = read;
        UserProfileUpdated?.Invoke(userProfile);
    }

    private void onUserProjects(string? data, string url, UserInfo before)
    {
        if (data is not null)
        {
            Game.Log.Info($"User Projects: {data}");
            if (readRecord(data, url, d => UserInfo.FromJson(d!), why => $"The user projects cannot be read: {why}") is not { } read)
            {
                return;
            }
            userInfo = read;
            forgetRemovedDatasets(before, userInfo);
        }
        UserCollectionUpdated?.Invoke(userInfo);
    }

    /// <summary>Datasets of <paramref name="before"/> that <paramref name="now"/> lacks are switched off and leave the cache; the active project becomes its new copy.</summary>
    private void forgetRemovedDatasets(UserInfo before, UserInfo now)
    {
        var kept = now.projects.SelectMany(p => (p.datasets ?? []).Select(d => (p.id, d.id))).ToHashSet();
        foreach (var project in before.projects)
        {
            foreach (var dataset in project.datasets ?? [])
            {
                if (!kept.Contains((project.id, dataset.id)))
                {
                    forgetCachedCopy(DataApi.DatasetUrl(project.id, dataset.id));
                }
            }
        }
        // The datasets of this device are not the account's to list.
        if (activeProject is null || IsDeviceProject(activeProject))
        {
            return;
        }
        var current = now.projects.FirstOrDefault(p => p.id == activeProject.id);
        foreach (var id in activeDatasets.Keys.Where(id => current?.datasets?.Any(d => d.id == id) != true).ToList())
        {
            Game.Log.Info($"The dataset {activeDatasets[id].name} was removed from its project; it is switched off.");
            UnloadDataset(new DatasetMetadata { id = id });
        }
        activeProject = current;
        CalculateAttributeMinMax(activeAttribute);
    }

    internal void LoadDataset(DatasetMetadata metadata)
    {
        if (IsDeviceProject(activeProject))
        {
            loadDeviceDataset(metadata.id ?? string.Empty);
            return;
        }
        var dataset = activeProject?.datasets?.FirstOrDefault(d => d.id == metadata.id);
        if (activeProject?.id is not { } projectId || dataset?.id is not { } datasetId)
        {
            Game.Log.Error($"The dataset {metadata.name} is not one of the project's, or has no id; it cannot be loaded.");
            return;
        }
        var url = DataApi.DatasetUrl(projectId, datasetId);
        remoteResource?.Load(url, dataset.lastUpdated ?? "latest", data => onDataset(data, datasetId, url), preferCache,
            error => Game.Log.Info($"Could not load user dataset. Please check your connection and try again.\r\n{error}"));
    }

    // Read, and its statistics worked out, off the frame's thread: a dataset may hold hundreds of thousands of features.
    private void onDataset(string? data, string datasetId, string url)
    {
        if (data is null)
        {
            return;
        }
        var project = activeProject;
        var mainThread = Game.MainThread;
        datasetsBeingRead++;
        Task.Run(() =>
        {
            var dataset = Dataset.FromJson(data);
            dataset.PrepareStatistics();
            return dataset;
        }).ContinueWith(read => mainThread.Enqueue(() => onDatasetRead(read, datasetId, url, project)), TaskScheduler.Default);
    }

    private void onDatasetRead(Task<Dataset> read, string datasetId, string url, Project? project)
    {
        datasetsBeingRead--;
        // Another project was chosen while it was read.
        if (IsDestroyed || !ReferenceEquals(project, activeProject))
        {
            return;
        }
        switch (read.Exception?.GetBaseException())
        {
            case RecordFormatException e:
                forgetUnreadable(url, $"The dataset {datasetId} cannot be read: {e.Message}");
                return;
            case { } e:
                Game.Log.Exception(e);
                return;
        }
        showDataset(read.Result, datasetId);
    }

    private void showDataset(Dataset dataset, string datasetId)
    {
        dataset.id = datasetId;
        foreach (var token in dataset.s2)
        {
            PreloadRelatedData(token);
        }
        placeUserDataset(dataset);
        activeDatasets[datasetId] = dataset;
        UpdateAttributeKeys();
        enableGps?.Raise();
        disableCamera?.Raise();
    }

    internal void UnloadDataset(DatasetMetadata metadata)
    {
        if (metadata.id is { } id && activeDatasets.Remove(id, out var dataset))
        {
            dataset.Destroy();
        }
        UpdateAttributeKeys();
    }

    internal void UpdateAttributeKeys()
    {
        var keys = activeDatasets.Values.SelectMany(d => d.AttributeKeys).Distinct(StringComparer.Ordinal).ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        attributeKeys = keys;
        AttributeKeysUpdated?.Invoke(attributeKeys);
    }

    /// <summary>Builds a user dataset around the current origin with the "dataset" stylesheet and the heights chosen for it.</summary>
    private void placeUserDataset(Dataset dataset)
    {
        placeChosenHeights(dataset);
        dataset.Instantiate(origin, datasetContainer, stylesheets["dataset"], this, null);
        markHeights(dataset);
    }

    // An answer that cannot be read must not stay cached: its version never changes, so every later load would read it again.
    /// <summary>
    /// The record <paramref name="parse"/> makes of a load's text, or null when it cannot: then <paramref name="unreadable"/>'s line
    /// is logged and the cached copy is forgotten, so that the next load asks the network instead of serving the same text again.
    /// </summary>
    private T? readRecord<T>(string? data, string url, Func<string?, T> parse, Func<string, string> unreadable)
        where T : class
    {
        try
        {
            return parse(data);
        }
        catch (RecordFormatException e)
        {
            forgetUnreadable(url, unreadable(e.Message));
            return null;
        }
    }

    private void forgetUnreadable(string url, string line)
    {
        Game.Log.Error(line);
        forgetCachedCopy(url);
    }

    // The stack's own cache, which shares the game's one index with every other.
    private DiskCache? cache => (preferCache as PreferCacheStack)?.Cache;

    private void forgetCachedCopy(string url) => cache?.Remove(url);

    /// <summary>Splits the active datasets' values of <paramref name="attribute"/> into buckets of about equal count; nothing for null.</summary>
    public void CalculateAttributeMinMax(string? attribute)
    {
        if (attribute is null)
        {
            return;
        }
        var values = SortedAttributeValues(attribute);
        var buckets = numberOfHistogramBuckets;
        // Fewer than two buckets have no boundaries at all.
        quantiles = new float[Math.Max(buckets - 1, 0)];
        if (buckets < 2 || values.Length == 0)
        {
            return;
        }
        var step = values.Length / buckets;
        for (var k = 0; k < buckets - 1; k++)
        {
            quantiles[k] = values[(k + 1) * step];
            Game.Log.Info(string.Format(CultureInfo.InvariantCulture, "quantile {0} = {1}", k, quantiles[k]));
        }
    }

    /// <summary>The numeric values of <paramref name="attribute"/> over the active datasets, ascending; the caller must not change the array.</summary>
    public float[] SortedAttributeValues(string attribute)
    {
        var parts = activeDatasets.Values.Select(d => d.SortedAttributeValues(attribute)).ToArray();
        if (parts.Length == 1)
        {
            return parts[0];
        }
        float[] all = [.. parts.SelectMany(p => p)];
        Array.Sort(all);
        return all;
    }

    /// <summary>The colour of the bucket of <paramref name="attributeValue"/>, from blue (lowest) to red (highest); white without boundaries.</summary>
    public Color32 CalculateAttributeColor(float attributeValue)
    {
        if (quantiles is null)
        {
            return Color32.White;
        }
        var last = Math.Min(numberOfHistogramBuckets - 1, quantiles.Length);
        var i = 0;
        // A value equal to a boundary stays in the lower bucket; NaN stays in the first.
        while (i < last && attributeValue > quantiles[i])
        {
            i++;
        }
        var fraction = last > 0 ? Math.Clamp((float)i / last, 0f, 1f) : 0f;
        const float blue = 0.6666667f;
        var hue = blue + ((0f - blue) * fraction);
        return HueColor.FromHue(hue);
    }
}
