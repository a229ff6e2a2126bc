/*
 * Starts two service instances at the same moment over one new shared database and checks that
 * neither fails because of what the other creates first. Each round builds a new Pair, because
 * only a database nobody has used yet can show such a collision. One test sends the first data
 * requests to both instances together, the other lets both seed the demo account and compares the
 * user ids they answer. Disposing the Pair stops the instances and then removes the folders, so
 * rounds share nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests;

/// <summary>Two instances started at once over one new database: whatever either makes first must not collide with the other.</summary>
public sealed class FreshInstancesTests
{
    // A race lost in about half the rounds before the mend; several rounds make a lucky pass unlikely.
    private const int rounds = 5;

    /// <summary>
    /// The {0} in each entry takes the cell token. Two instances times four entries gives eight
    /// requests in flight together.
    /// </summary>
    private static readonly string[] layers = ["dem?s2={0}&type=mesh", "nearme?s2={0}&f=json&type=poi", "nearme?s2={0}&f=json&type=roads", "nearme?s2={0}&f=json&type=current"];

    [Fact]
    public async Task TheFirstDataRequestsOfBothAtOnceAllAnswer200()
    {
        var cell = NearMeCells.TokenAt(47.3769, 8.5417);
        for (var round = 0; round < rounds; round++)
        {
            await using var pair = await Pair.StartAsync(seedDemo: false, passwordIterations: 1000);
            using var http = new HttpClient();
            // The account is made at the first instance only, yet its token goes to both, so the
            // second must accept a token it did not issue.
            var session = await signUp(http, pair.Instances[0]);

            var statuses = await Task.WhenAll(pair.Instances.SelectMany(instance => layers.Select(async layer =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{instance.DataApiBaseUrl}/{string.Format(System.Globalization.CultureInfo.InvariantCulture, layer, cell)}");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.IdToken);
                using var answer = await http.SendAsync(request);
                return answer.StatusCode;
            })));

            Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        }
    }

    [Fact]
    public async Task BothSeedingTheDemoStartAndShareOneDemoAccount()
    {
        for (var round = 0; round < rounds; round++)
        {
            // Hashing the demo password about as slowly as in use keeps both seeds between their look-up and their insert together.
            await using var pair = await Pair.StartAsync(seedDemo: true, passwordIterations: 200_000);
            using var http = new HttpClient();

            var sessions = await Task.WhenAll(pair.Instances.Select(async instance =>
            {
                using var answer = await http.PostAsJsonAsync(instance.IdentityBaseUrl + "/signin", new { email = "demo@lumera.local", password = "lumera-demo" });
                answer.EnsureSuccessStatusCode();
                return (await answer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
            }));

            // Two different ids would mean that each instance had inserted a demo account of its
            // own.
            Assert.Single(sessions.Select(s => s.UserId).Distinct());
        }
    }

    private static async Task<ServiceFixture.Session> signUp(HttpClient http, RunningServices instance)
    {
        using var answer = await http.PostAsJsonAsync(instance.IdentityBaseUrl + "/signup", new { email = $"{Guid.NewGuid():N}@example.org", password = ServiceFixture.Password });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
    }

    /// <summary>Two instances with their own data folders over one new database, started together.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        /// <summary>
        /// The first folder belongs to the shared database, the other two are the instances' data
        /// folders; all three are deleted at the end.
        /// </summary>
        private readonly string[] folders;

        private Pair(string[] folders, RunningServices[] instances)
        {
            this.folders = folders;
            Instances = instances;
        }

        public RunningServices[] Instances { get; }

        public static async Task<Pair> StartAsync(bool seedDemo, int passwordIterations)
        {
            var shared = Directory.CreateTempSubdirectory("lumera-fresh-").FullName;
            string[] folders = [shared, Directory.CreateTempSubdirectory("lumera-one-").FullName, Directory.CreateTempSubdirectory("lumera-two-").FullName];
            // The range skips the shared folder. Task.Run lets both starts run side by side even
            // where one works for long before its first await; WhenAll below enumerates the query
            // and so launches them.
            var starts = folders[1..].Select(folder => Task.Run(() => LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                SeedDemo = seedDemo,
                Configuration = TestDatabase.Shared(shared, new() { ["Identity:PasswordIterations"] = passwordIterations.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            })));
            return new Pair(folders, await Task.WhenAll(starts));
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var instance in Instances)
            {
                await instance.DisposeAsync();
            }
            // Pooled connections can keep the database file open after the instances have stopped,
            // and on Windows an open file cannot be deleted. Clearing the pools therefore comes
            // after the instances are disposed and before the folders go.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var folder in folders)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
