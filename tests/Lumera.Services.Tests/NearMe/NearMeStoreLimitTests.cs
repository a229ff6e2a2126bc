/*
 * Runs the services with a small layer store and a low rate for new layers, and checks what is
 * dropped, what is refused and what is answered from memory. xUnit makes a new instance for each
 * test, so each has its own folder, database, clock and users. Tests request cells through the
 * API, move the clock by hand to make one use older than another, and then read nearme_layers
 * directly to see which cells remain.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.NearMe;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.NearMe;

/// <summary>The stored layers under a flood of new cells: a size limit with the least recently used dropped, and a rate per user.</summary>
public sealed class NearMeStoreLimitTests : IAsyncLifetime
{
    // Room for two terrain cells (about 240 KB each) but not three.
    private const string storeMegabytes = "0.6";
    /// <summary>
    /// Has to be at least 4, since the test of the size limit has one user make four terrain
    /// layers, one of them twice.
    /// </summary>
    private const int perMinute = 6;

    private readonly string folder = Directory.CreateTempSubdirectory("lumera-store-").FullName;
    private readonly ManualClock clock = new();
    private RunningServices services = null!;

    public async Task InitializeAsync()
    {
        services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            SeedDemo = false,
            Clock = clock,
            Configuration = TestDatabase.With(folder, new()
            {
                ["Identity:PasswordIterations"] = "1000",
                ["NearMe:StoreMegabytes"] = storeMegabytes,
                ["NearMe:NewLayersPerMinute"] = perMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }),
        });
    }

    public async Task DisposeAsync()
    {
        await services.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task BeyondTheLimitTheLeastRecentlyUsedCellGoesAndComesBackTheSame()
    {
        using var user = await signUpAsync();
        var (first, second, third) = (cell(0), cell(1), cell(2));
        var firstAnswer = await terrain(user, first);
        var secondAnswer = await terrain(user, second);
        // From here on first has a later use than second, though both were made at the same time.
        // That makes second the one to go when third needs room.
        clock.Now += TimeSpan.FromMinutes(2);
        await terrain(user, first);

        await terrain(user, third);
        // Read before second is asked for again, because that request stores it anew and changes
        // what is kept.
        var storedAfterThird = stored();
        var again = await terrain(user, second);

        Assert.Equal([first, third], storedAfterThird);
        Assert.Equal(secondAnswer, again);
        // Shows that the equality above means something: different cells do have different
        // terrain.
        Assert.NotEqual(firstAnswer, secondAnswer);
        // 0.6 * 1024 * 1024 is 629,145 whole bytes. Two cells of about 240 KB fit below that,
        // three do not.
        Assert.InRange(store().StoredBytes(), 1, (long)(double.Parse(storeMegabytes, System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024));
    }

    [Fact]
    public async Task EachUserMayAskForOnlySoManyNewLayersAMinute()
    {
        using var flooder = await signUpAsync();
        using var other = await signUpAsync();
        // Cells 10 to 16, one more than the limit of six. The clock stands still, so the seven
        // requests fall in the same minute.
        var cells = Enumerable.Range(10, perMinute + 1).Select(cell).ToList();

        var statuses = new List<HttpStatusCode>();
        foreach (var token in cells)
        {
            using var answer = await flooder.GetAsync($"{services.DataApiBaseUrl}/nearme?s2={token}&f=json&type=poi");
            statuses.Add(answer.StatusCode);
            if (answer.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // A missing Retry-After header gives null, and null > TimeSpan.Zero is false, so
                // this also requires the header.
                Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero);
                Assert.Contains("error", await answer.Content.ReadAsStringAsync());
            }
        }
        // Over the limit, the flooder still gets a layer that is already stored, since only new
        // ones count.
        using var storedOne = await flooder.GetAsync($"{services.DataApiBaseUrl}/nearme?s2={cells[0]}&f=json&type=poi");
        // The very cell refused to the flooder is made for another user, so the limit is kept per
        // user and not per cell or for the whole service.
        using var otherUser = await other.GetAsync($"{services.DataApiBaseUrl}/nearme?s2={cells[^1]}&f=json&type=poi");

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, perMinute), HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, storedOne.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherUser.StatusCode);
    }

    [Fact]
    public async Task AStoredLayerReadAgainIsAnsweredFromMemoryWithoutTheDatabase()
    {
        using var user = await signUpAsync();
        var token = cell(20);
        var made = await terrain(user, token);
        // The second read matters: it is a read of the stored layer, after which the row can be
        // deleted and the answer still be given.
        await terrain(user, token);
        execute($"DELETE FROM nearme_layers WHERE token = '{token}'");

        var fromMemory = await terrain(user, token);

        Assert.Equal(made, fromMemory);
        // Not made and stored again: the answer came from memory.
        Assert.DoesNotContain(token, stored());
    }

    [Fact]
    public async Task AReadFromMemoryStillCountsAsAUseOfTheStoredLayer()
    {
        using var user = await signUpAsync();
        var (first, second, third) = (cell(30), cell(31), cell(32));
        // Each cell is made and then read once more, so that the later read of second can come
        // from memory.
        foreach (var token in new[] { first, second, first, second })
        {
            await terrain(user, token);
        }
        clock.Now += TimeSpan.FromMinutes(2);
        // If this read left no trace in the store, both cells would look equally old and second
        // could be dropped in place of first.
        await terrain(user, second);

        await terrain(user, third);

        Assert.Equal([second, third], stored());
    }

    /// <summary>
    /// Index 0 is the cell of the demo place, and each further index is the next cell along the S2
    /// curve, so different indexes give different cells.
    /// </summary>
    private static string cell(int index)
    {
        var id = S2CellId.FromToken(NearMeCells.TokenAt(47.3769, 8.5417));
        for (var i = 0; i < index; i++)
        {
            id = id.Next();
        }
        return id.ToToken();
    }

    /// <summary>
    /// Requires a 200, so a request that may be refused for its rate has to be sent without this
    /// helper.
    /// </summary>
    private async Task<string> terrain(HttpClient user, string token)
    {
        using var answer = await user.GetAsync($"{services.DataApiBaseUrl}/dem?s2={token}&type=mesh");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Lists terrain rows only, oldest first. Cells made at the same clock time are ordered by
    /// token, which for cells of one level is also the order of their indexes.
    /// </summary>
    private List<string> stored()
    {
        using var connection = services.Services.GetRequiredService<ServiceDatabase>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token FROM nearme_layers WHERE kind = 'dem' ORDER BY created_at, token";
        using var reader = command.ExecuteReader();
        var tokens = new List<string>();
        while (reader.Read())
        {
            tokens.Add(reader.GetString(0));
        }
        return tokens;
    }

    private void execute(string sql)
    {
        using var connection = services.Services.GetRequiredService<ServiceDatabase>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private NearMeStore store() => services.Services.GetRequiredService<NearMeStore>();

    /// <summary>
    /// Each call makes a new account under a random address, so users do not share a rate count.
    /// The caller disposes the client.
    /// </summary>
    private async Task<HttpClient> signUpAsync()
    {
        var client = new HttpClient();
        using var answer = await client.PostAsJsonAsync($"{services.IdentityBaseUrl}/signup", new { email = $"{Guid.NewGuid():N}@example.org", password = "long enough" });
        var token = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString();
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }
}
