/*
 * Starts the services once for a test class, signs the demo user in and hands out clients with and
 * without the ID token. Services, IdToken and UserId hold usable values only after InitializeAsync
 * has run. Disposal goes from the clients to the services and then to the data folder.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Lumera.Services.Tests.NearMe;

/// <summary>The services running on 127.0.0.1 in a fresh data folder with the demo data, signed in as the demo user, on a manual clock.</summary>
public sealed class NearMeServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps fixtures that run at the same time out of each other's data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumera-nearme-" + Guid.NewGuid().ToString("N"));

    internal ManualClock Clock { get; } = new();

    public RunningServices Services { get; private set; } = null!;

    /// <summary>A client that carries the user's ID token.</summary>
    public HttpClient Client { get; } = new();

    /// <summary>A client without a token.</summary>
    public HttpClient Anonymous { get; } = new();

    public string IdToken { get; private set; } = "";

    public string UserId { get; private set; } = "";

    /// <summary>
    /// Expects a path without a leading slash, such as "sample?get=collection".
    /// </summary>
    public string Url(string pathAndQuery) => $"{Services.DataApiBaseUrl}/{pathAndQuery}";

    public async Task InitializeAsync()
    {
        Services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            SeedDemo = true,
            Clock = Clock,
            Configuration = TestDatabase.With(folder, new()
            {
                ["Identity:PasswordIterations"] = "1000",
                ["Demo:Email"] = "walker@example.org",
                ["Demo:Password"] = "long enough",
            }),
        });
        // The email and password must match the Demo settings above, from which the account is
        // seeded.
        using var answer = await Anonymous.PostAsJsonAsync($"{Services.IdentityBaseUrl}/signin", new { email = "walker@example.org", password = "long enough" });
        answer.EnsureSuccessStatusCode();
        using var session = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        IdToken = session.RootElement.GetProperty("idToken").GetString()!;
        UserId = session.RootElement.GetProperty("userId").GetString()!;
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        Anonymous.Dispose();
        await Services.DisposeAsync();
        // Pooled connections keep the database file open after the services stop, which can make
        // deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
