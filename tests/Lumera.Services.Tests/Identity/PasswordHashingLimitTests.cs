/*
 * Runs the services with a single place for password hashing, takes that place from the test
 * itself, and checks who is still served. Sign-in and sign-up need the place and are turned away
 * with 503, while a malformed sign-in and the health route answer as usual. Once the place is
 * given back, the same sign-in succeeds. The class starts its own services instead of using the
 * shared fixture, because it needs the limit of one and would block other tests.
 */
using System.Net;
using System.Net.Http.Json;
using Lumera.Services.Identity;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.Identity;

/// <summary>Password hashing has a fixed number of places; the rest of the service does not wait for them.</summary>
public sealed class PasswordHashingLimitTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-hashing-").FullName;
    private RunningServices services = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000", ["Identity:HashingConcurrency"] = "1" },
        });
        // The closing slash matters: without it a relative address such as "signin" would replace
        // the last segment of the base path instead of being added to it.
        http = new HttpClient { BaseAddress = new Uri(services.IdentityBaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await services.DisposeAsync();
        // Has to follow the stop of the services and precede the delete, as pooled connections may
        // still hold the database file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task WhenEveryPlaceIsTakenSignInsAreTurnedAwayAtOnceAndTheRestStillAnswers()
    {
        // Taken from the running services' own container, so the test occupies the very gate their
        // requests pass through.
        var gate = services.Services.GetRequiredService<PasswordHashingGate>();
        HttpResponseMessage signIn, signUp, malformed, health;
        using (var place = gate.Enter())
        {
            // Without the place in hand the refusals below would prove nothing.
            Assert.True(place.IsAcquired);
            signIn = await http.PostAsJsonAsync("signin", new { email = "demo@lumera.local", password = "lumera-demo" });
            signUp = await http.PostAsJsonAsync("signup", new { email = "new@example.org", password = "long enough" });
            // Checking what was sent needs no place, so a flood of junk never holds one.
            malformed = await http.PostAsJsonAsync("signin", new { email = new string('a', 10_000) + "@example.org", password = "x" });
            health = await http.GetAsync("health");
        }
        // Sent after the using block has released the place, with the same credentials that were
        // refused inside it.
        using var afterwards = await http.PostAsJsonAsync("signin", new { email = "demo@lumera.local", password = "lumera-demo" });

        foreach (var busy in new[] { signIn, signUp })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), busy.Headers.RetryAfter?.Delta);
            Assert.Contains(PasswordHashingGate.BusyText, await busy.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal(HttpStatusCode.OK, afterwards.StatusCode);
        foreach (var response in new[] { signIn, signUp, malformed, health })
        {
            response.Dispose();
        }
    }
}
