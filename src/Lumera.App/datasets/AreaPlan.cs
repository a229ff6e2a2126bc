using Lumera.Data;

/// <summary>What an area download fetches: every layer kind of every level-12 cell within the radius, and the datasets of a project.</summary>
public static class AreaPlan
{
    /// <summary>The radii the user chooses from, in metres.</summary>
    public static readonly int[] RadiiMeters = [1000, 2000, 5000, 10000];

    /// <summary>The addresses under the same versions as the app's own reads, so that they are the cache's answers later.</summary>
    public static List<AreaItem> For(Epsg4326 centre, int radiusMeters, Project? project)
    {
        var cells = centre.SearchNearbyS2Cells(radiusMeters, DatasetManager.S2Level, DatasetManager.S2Level);
        var own = centre.ToS2CellIdToken(DatasetManager.S2Level);
        if (!cells.Contains(own))
        {
            cells.Add(own);
        }
        var items = new List<AreaItem>();
        foreach (var cell in cells)
        {
            foreach (var kind in NearMeLayerKind.All)
            {
                items.Add(new AreaItem(kind.Url(cell), cell, cell));
            }
        }
        if (project?.id is { } projectId)
        {
            foreach (var dataset in project.datasets ?? [])
            {
                if (dataset.id is { } datasetId)
                {
                    items.Add(new AreaItem(DataApi.DatasetUrl(projectId, datasetId), dataset.lastUpdated ?? "latest", null));
                }
            }
        }
        return items;
    }

    /// <summary>What the app reads before "Main" can show anything, under the versions it reads them with: without these in the cache no area can be shown offline.</summary>
    public static List<AreaItem> ToStartOffline(string? userId) =>
    [
        new(DataApi.StyleSheetUrl(), "latest", null, Recorded: false),
        new(DataApi.UserProfileUrl(userId), "latest", null, Recorded: false),
        new(DataApi.UserProjectsUrl(userId), "latest", null, Recorded: false),
    ];
}
