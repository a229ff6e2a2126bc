/*
 * Checks that a second run with the services down can rebuild what the first one showed. Both
 * games use the same folder, and the first is disposed before the second starts, so what they
 * share is what was left on disk. The same visit runs in both, and the layer counts of the two are
 * compared.
 */
using Lumera.Data;

namespace Lumera.App.Tests.Datasets;

[Collection(ManagerServicesCollection.Name)]
public sealed class DatasetManagerOfflineTests(ManagerServices services) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-offline-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ARestartWithTheServicesDownBuildsTheDatasetAndTheLayersSeenBeforeFromTheDiskCache()
    {
        int[] seen;
        using (var online = new ManagerGame(services, folder))
        {
            visit(online);
            seen = layerCounts(online.Manager);
            // The elevation models, points of interest and roads must hold something, or equal
            // counts offline would prove nothing.
            Assert.All(seen.Take(3), count => Assert.NotEqual(0, count));
        }

        using var offline = new ManagerGame(services, folder);
        // Set before visit, so the start-up requests of the second game already fail.
        services.Proxy.Down = true;
        var profiles = new List<UserProfile>();
        offline.Manager.UserProfileUpdated += profiles.Add;
        visit(offline);

        Assert.Equal("demo@lumera.local", Assert.Single(profiles).email);
        Assert.Equal("#4fc3f7", offline.Manager.stylesheets["dataset"]["default"].color);
        Assert.Equal(["tree-inventory"], offline.Manager.activeDatasets.Keys);
        Assert.Equal(seen, layerCounts(offline.Manager));
        Assert.NotNull(offline.Manager.CurrentLocationDEM);
        Assert.True(offline.Manager.HasLoadedRoads);
        // The failure is still logged although the cached copy takes over, which shows that the
        // network was really tried.
        Assert.NotEmpty(offline.Lines("Could not load user profile. Please check your connection and try again.\r\n"));
        Assert.Empty(offline.Lines("Couldn't parse"));
    }

    /// <summary>Starts, turns on the tree inventory, goes to the demo place and lets the current layer refresh once.</summary>
    private static void visit(ManagerGame game)
    {
        game.StartUp();
        var trees = game.Manager.UserInfo.projects.Single(p => p.id == "urban-trees");
        game.Manager.ToggleDataset(trees, trees.datasets!.Single(d => d.id == "tree-inventory"));
        game.StepUntil(() => game.Idle);
        game.MoveTo(ManagerServices.DemoPlace);
        // Just over a second, so that the once-a-second refresh comes due on the next step.
        game.Clock.Advance(1.01);
        game.Step();
        game.StepUntil(() => game.Idle);
    }

    /// <summary>
    /// The order matters: the test takes the first three counts as those that may not be zero.
    /// </summary>
    private static int[] layerCounts(DatasetManager m) =>
        [m.digitalElevationModels.Count, m.nearMePointsOfInterest.Count, m.nearMeRoads.Count, m.nearMeTrails.Count, m.nearMeRivers.Count, m.nearMeCurrent.Count];
}
