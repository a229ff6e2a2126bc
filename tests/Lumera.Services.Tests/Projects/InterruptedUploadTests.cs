/*
 * Starts two service instances on a shared database folder, each with its own data folder, and
 * leaves one pending dataset in each. The first is then stopped and started again from the same
 * folder, and ProjectStore is asked what became of both datasets. The data folder is what ties the
 * restarted instance to its earlier run.
 */
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.Projects;

/// <summary>An instance that stops with uploads unconverted tells, at its next start, that they failed; another instance's stay its own.</summary>
public sealed class InterruptedUploadTests : IAsyncDisposable
{
    private readonly string shared = Directory.CreateTempSubdirectory("lumera-shared-").FullName;
    private readonly string[] folders = [Directory.CreateTempSubdirectory("lumera-one-").FullName, Directory.CreateTempSubdirectory("lumera-two-").FullName];

    [Fact]
    public async Task AnUploadLeftPendingByAStoppedInstanceIsFailedWithTheReasonWhenItStartsAgain()
    {
        var one = await startAsync(folders[0]);
        var two = await startAsync(folders[1]);
        var projectId = store(one).Create("someone", "Field work");
        var left = store(one).AddPending(projectId, "Left by one", "u-one");
        // Recorded through the second instance, which keeps running throughout, so the first one's
        // restart must leave it alone.
        var running = store(two).AddPending(projectId, "Converting on two", "u-two");
        // AddPending only records the dataset and no file is given, so it is still pending when
        // the instance stops.
        await one.DisposeAsync();

        var again = await startAsync(folders[0]);

        Assert.Equal((DatasetState.Failed, ProjectStore.InterruptedReason), state(again, projectId, left));
        Assert.Equal((DatasetState.Pending, null), state(again, projectId, running));
        await again.DisposeAsync();
        await two.DisposeAsync();
    }

    public ValueTask DisposeAsync()
    {
        // Pooled SQLite connections keep the database file open, which on Windows would make
        // deleting the folders fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var folder in folders.Append(shared))
        {
            Directory.Delete(folder, recursive: true);
        }
        return ValueTask.CompletedTask;
    }

    private static ProjectStore store(RunningServices services) => services.Services.GetRequiredService<ProjectStore>();

    /// <summary>
    /// A dataset that is not found yields "missing", so the assertion shows a readable difference
    /// instead of a null reference.
    /// </summary>
    private static (string, string?) state(RunningServices services, string projectId, string datasetId) =>
        store(services).Dataset(projectId, datasetId) is { } dataset ? (dataset.State, dataset.Reason) : ("missing", null);

    private Task<RunningServices> startAsync(string folder) => LumeraServices.StartAsync(new ServiceOptions
    {
        DataFolder = folder,
        SeedDemo = false,
        Configuration = TestDatabase.Shared(shared, new() { ["Identity:PasswordIterations"] = "1000" }),
    });
}
