using System.Net;
using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests;

/// <summary>
/// A burst of requests for cells not stored yet, as a front passes on from many clients at once, against one
/// instance in a process of its own: every answer arrives, and the instance still answers anything else meanwhile.
/// </summary>
public sealed class ColdCellBurstTests : IDisposable
{
    private const int burst = 400;

    // Far beyond what a working instance needs for the burst; a starved one would take minutes.
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("lumera-burst-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABurstOfColdCellsIsAnsweredInFull(bool overPostgres)
    {
        var settings = new Dictionary<string, string?> { ["NearMe:NewLayersPerMinute"] = "100000" };
        if (overPostgres)
        {
            TestDatabase.Shared(folder, settings);
            // The server is shared by the whole run; a pool of the default size would take most of its connections.
            // The instance starved with any pool size, since it waited for threads, not connections.
            settings["Services:Database"] = new Npgsql.NpgsqlConnectionStringBuilder(settings["Services:Database"]) { MaxPoolSize = 20 }.ConnectionString;
        }
        await using var instance = await ServiceProcess.StartAsync(folder, settings);
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var first = S2CellId.FromToken(NearMeCells.TokenAt(46.5, 6.6));
        var cells = new List<string>();
        for (var (id, i) = (first, 0); i < burst; id = id.Next(), i++)
        {
            cells.Add(id.ToToken());
        }

        using var stop = new CancellationTokenSource(bound);
        var statuses = Task.WhenAll(cells.Select(async cell =>
        {
            using var answer = await http.GetAsync($"http://{instance.Address}/data/nearme?s2={cell}&f=json&type=poi", stop.Token);
            return answer.StatusCode;
        }));

        // Asked while the burst is under way, the stylesheet must not wait for it.
        using (var style = await http.GetAsync($"http://{instance.Address}/data/nearme?styles=true", stop.Token))
        {
            Assert.Equal(HttpStatusCode.OK, style.StatusCode);
        }
        Assert.All(await statuses, status => Assert.Equal(HttpStatusCode.OK, status));
    }
}
