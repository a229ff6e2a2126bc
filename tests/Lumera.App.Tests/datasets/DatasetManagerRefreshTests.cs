/*
 * Checks that datasets removed from the project list also leave the manager and the disk cache,
 * once through RefreshProjects and once through a restart on the same data folder. Both tests
 * first switch a dataset on so that it gets cached, then script a changed project list on the
 * proxy. The list comes from listWithout, which edits the account service's real answer.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Halcyonworks.Caching;
using Lumera.Data;

namespace Lumera.App.Tests.Datasets;

/// <summary>The project list asked again (the drawer's Refresh, a new "Main"): what was added shows, what was removed goes, from the cache too.</summary>
[Collection(ManagerServicesCollection.Name)]
public sealed class DatasetManagerRefreshTests : IDisposable
{
    private readonly ManagerServices services;
    private readonly string dataFolder = Directory.CreateTempSubdirectory("lumera-refresh-").FullName;
    /// <summary>
    /// Not readonly, because the restart test puts a second game here; Dispose then ends whichever
    /// game is current.
    /// </summary>
    private ManagerGame game;

    public DatasetManagerRefreshTests(ManagerServices services)
    {
        this.services = services;
        game = new ManagerGame(services, dataFolder);
        game.StartUp();
    }

    /// <summary>
    /// The game goes first, so that it is no longer running on the folder when that is deleted.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Read through the field on each use, so after a restart it gives the new game's manager.
    /// </summary>
    private DatasetManager manager => game.Manager;

    [Fact]
    public async Task ARefreshShowsANewDatasetAndSwitchesOffAndForgetsARemovedOne()
    {
        var trees = manager.UserInfo.projects.Single(p => p.id == "urban-trees");
        var inventory = trees.datasets!.Single(d => d.id == "tree-inventory");
        manager.ToggleDataset(trees, inventory);
        game.StepUntil(() => game.Idle);
        var url = DataApi.DatasetUrl("urban-trees", "tree-inventory");
        // Proves the copy was cached under its address and lastUpdated; without this, the null
        // after the refresh could mean it was never there.
        Assert.NotNull(new DiskCache().Get(url, inventory.lastUpdated));
        var collections = new List<UserInfo>();
        manager.UserCollectionUpdated += collections.Add;
        services.Proxy.Answer(DataApi.UserProjectsUrl(services.UserId), await listWithout("tree-inventory", added: "survey-2027"));

        manager.RefreshProjects();
        // Waiting for Idle alone could end before the refresh has begun, so the event is awaited
        // as well.
        game.StepUntil(() => collections.Count > 0 && game.Idle);

        // The refresh builds new project objects, so the project is looked up again; activeProject
        // must have moved on to the new object too, not kept the one held in trees.
        var refreshed = manager.UserInfo.projects.Single(p => p.id == "urban-trees");
        Assert.Empty(manager.activeDatasets);
        Assert.Null(new DiskCache().Get(url, inventory.lastUpdated));
        Assert.Same(refreshed, manager.activeProject);
        Assert.Contains(refreshed.datasets!, d => d.id == "survey-2027");
        Assert.DoesNotContain(refreshed.datasets!, d => d.id == "tree-inventory");
        Assert.Same(manager.UserInfo, Assert.Single(collections));
    }

    [Fact]
    public async Task ANewMainForgetsTheCachedCopyOfADatasetRemovedSinceTheLastRun()
    {
        var trees = manager.UserInfo.projects.Single(p => p.id == "urban-trees");
        var inventory = trees.datasets!.Single(d => d.id == "tree-inventory");
        manager.ToggleDataset(trees, inventory);
        game.StepUntil(() => game.Idle);
        var url = DataApi.DatasetUrl("urban-trees", "tree-inventory");
        Assert.NotNull(new DiskCache().Get(url, inventory.lastUpdated));
        // The first run has to end before the second opens the same folder, where the cached copy
        // is waiting.
        game.Dispose();

        game = new ManagerGame(services, dataFolder);
        // Scripted before StartUp, as the new game asks for the list while starting.
        services.Proxy.Answer(DataApi.UserProjectsUrl(services.UserId), await listWithout("tree-inventory"));
        game.StartUp();

        Assert.Null(new DiskCache().Get(url, inventory.lastUpdated));
        Assert.DoesNotContain(manager.UserInfo.projects.Single(p => p.id == "urban-trees").datasets!, d => d.id == "tree-inventory");
    }

    /// <summary>The demo's real project list with one dataset taken out of "urban-trees", and one added if asked.</summary>
    private async Task<string> listWithout(string datasetId, string? added = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{services.Services.AccountApiBaseUrl}/user/{services.UserId}/projects");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", services.IdToken);
        using var response = await http.SendAsync(request);
        var list = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray();
        var datasets = list.Single(p => (string?)p!["id"] == "urban-trees")!["datasets"]!.AsArray();
        // Single throws if the demo no longer has this dataset, so the test fails here instead of
        // passing with nothing removed. The array belongs to the parsed list, so the edit shows in
        // the text returned.
        datasets.Remove(datasets.Single(d => (string?)d!["id"] == datasetId));
        if (added is not null)
        {
            // The new entry is only listed and never switched on, so it needs no address.
            datasets.Add(new JsonObject { ["id"] = added, ["lastUpdated"] = "1", ["name"] = "Survey 2027", ["url"] = null });
        }
        return list.ToJsonString();
    }
}
