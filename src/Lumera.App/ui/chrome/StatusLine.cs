using System.Globalization;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>One line about the app's state: where the location comes from and how exact it is, online or offline, and how much the disk cache holds.</summary>
/// <remarks>Refreshed on a timer; the cache's size is its index's count, never a walk of its folder, which may hold tens of thousands of files.</remarks>
public sealed class StatusLine : Component
{
    public TextView? text;
    public List<RemoteResource> remoteResources = [];
    public RepeatTimer refreshTimer = new();

    private DiskCache? cache;

    /// <summary>The latest word of a task the user started, like an import, shown after the state; null for none.</summary>
    public string? notice;

    /// <summary>Shows <paramref name="line"/> after the state at once.</summary>
    public void Notify(string? line)
    {
        notice = line;
        refresh();
    }

    /// <summary>The line for a location service, the loaders' state, the cache's size in bytes and what is wrong with the camera, if anything.</summary>
    public static string Describe(ILocationService location, bool online, long cacheBytes, string? cameraProblem = null)
    {
        var state = location.Status switch
        {
            LocationServiceStatus.Running when location.LastFix is { HorizontalAccuracy: var accuracy } && double.IsFinite(accuracy) && accuracy >= 0 =>
                string.Format(CultureInfo.CurrentCulture, "±{0:0} m", accuracy),
            LocationServiceStatus.Running when location.LastFix is not null => "accuracy unknown",
            LocationServiceStatus.Running or LocationServiceStatus.Initializing => "waiting for a fix",
            LocationServiceStatus.Failed => "unavailable",
            _ => "off",
        };
        var line = $"Location: {location.Description} · {state}     {(online ? "Online" : "Offline")}     Cache: {CacheSize.Describe(cacheBytes)}";
        return cameraProblem is null ? line : $"{line}     Camera: {cameraProblem}";
    }

    protected override void OnCreated() => refreshTimer.OnTimerFired += refresh;

    protected override void OnFirstFrame() => refresh();

    protected override void OnFrame() => refreshTimer.Tick(false);

    private void refresh()
    {
        if (text is null)
        {
            return;
        }
        var online = remoteResources.TrueForAll(r => r.IsSuccessfullyMakingRequests);
        var line = Describe(Devices.Location(Game).Current, online, (cache ??= new DiskCache(Game)).Bytes, Devices.CameraProblem(Game).Current);
        text.Text = notice is null ? line : $"{line}     {notice}";
    }
}
