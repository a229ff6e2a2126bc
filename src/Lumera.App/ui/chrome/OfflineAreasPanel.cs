using System.Globalization;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>The offline areas: the radius to take, "Download this area" with its progress, cancel and summary, and the areas downloaded, each removable.</summary>
public sealed class OfflineAreasPanel : Component
{
    public DatasetManager? datasetManager;

    public AreaDownload? download;

    public TextView? radiusText;

    public TextView? progressText;

    /// <summary>Stretched across its track by the share of cells done.</summary>
    public ControlRect? progressFill;

    public float progressWidth;

    public TextView? summaryText;

    /// <summary>The cache's size beside its limit.</summary>
    public TextView? cacheText;

    public List<(TextView Text, SceneObject Remove)> rows = [];

    public int RadiusMeters { get; private set; } = AreaPlan.RadiiMeters[1];

    public void ChooseRadius(int meters) => RadiusMeters = meters;

    /// <summary>Takes the cells around the viewer's present place; said plainly when there is no place yet or a download runs.</summary>
    public void DownloadThisArea()
    {
        if (download is null || datasetManager is null)
        {
            return;
        }
        if ((datasetManager.loadGenericDatasetsLocation ?? datasetManager.lastLocation) is not { } centre)
        {
            note("No position yet: the area is taken around where you are.");
            return;
        }
        var name = string.Format(CultureInfo.InvariantCulture, "{0:0.0000}, {1:0.0000} · {2} km", centre.latitude, centre.longitude, RadiusMeters / 1000);
        // A full cache would otherwise let go of the profile and the lists the app needs to start there offline at all.
        var items = AreaPlan.For(centre, RadiusMeters, datasetManager.activeProject);
        items.AddRange(AreaPlan.ToStartOffline(Singleton<Authentication>.Of(Game)?.UserId));
        if (!download.Begin(name, centre, RadiusMeters, items))
        {
            note("A download is under way.");
        }
    }

    public void Cancel() => download?.Cancel();

    /// <summary>Removes the area shown in the row, with its cache entries that no other area holds.</summary>
    public void Remove(int row)
    {
        var areas = OfflineAreas.Of(Game);
        if (row < areas.All.Count && download?.cache is { } cache)
        {
            areas.Remove(areas.All[row], cache);
        }
    }

    private string? message;

    private void note(string text) => message = text;

    protected override void OnFrame()
    {
        if (radiusText is not null)
        {
            radiusText.Text = $"Radius: {RadiusMeters / 1000} km";
        }
        if (download is { IsRunning: true } running)
        {
            message = null;
            var left = running.TimeLeft is { } t ? $", {Math.Ceiling(t.TotalSeconds):0} s left" : string.Empty;
            setProgress(running.CellCount == 0 ? 0 : (float)running.CellsDone / running.CellCount,
                $"{running.CellsDone} of {running.CellCount} cells, {CacheSize.Describe(running.Bytes)}{left}");
        }
        else
        {
            setProgress(download?.Summary is null ? 0 : 1, string.Empty);
        }
        if (summaryText is not null)
        {
            summaryText.Text = message ?? download?.Summary ?? string.Empty;
        }
        if (cacheText is not null && download?.cache is { } cache)
        {
            var limit = Game.Services.Get<DiskCacheBounds>().MaxBytes;
            cacheText.Text = $"Cache: {CacheSize.Describe(cache.Bytes)} of {CacheSize.Describe(limit)}; the areas' entries go last when it is full";
        }
        showAreas();
    }

    private void setProgress(float share, string text)
    {
        if (progressFill is not null)
        {
            progressFill.Size = progressFill.Size with { X = progressWidth * Math.Clamp(share, 0, 1) };
        }
        if (progressText is not null)
        {
            progressText.Text = text;
        }
    }

    private void showAreas()
    {
        var areas = OfflineAreas.Of(Game).All;
        for (var i = 0; i < rows.Count; i++)
        {
            var shown = i < areas.Count;
            rows[i].Text.Text = shown ? $"{areas[i].Name}   {CacheSize.Describe(areas[i].Bytes)}, {age(DateTime.UtcNow - areas[i].DownloadedAt)}" : string.Empty;
            if (rows[i].Remove.ActiveSelf != shown)
            {
                rows[i].Remove.SetActive(shown);
            }
        }
    }

    private static string age(TimeSpan span) => span.TotalDays >= 1 ? $"{(int)span.TotalDays} d old" : span.TotalHours >= 1 ? $"{(int)span.TotalHours} h old" : $"{Math.Max(0, (int)span.TotalMinutes)} min old";
}
