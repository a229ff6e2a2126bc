using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumera.Services.Tests;

/// <summary>The services running on 127.0.0.1 in a fresh data folder, with cheap password hashing and a manual clock.</summary>
public class ServiceFixture : IAsyncLifetime
{
    public const string Password = "correct horse battery";

    private readonly Dictionary<string, string?> settings;
    private int accounts;

    public ServiceFixture()
        : this([])
    {
    }

    /// <summary>The services with <paramref name="settings"/> added to the fixture's own.</summary>
    protected internal ServiceFixture(Dictionary<string, string?> settings)
    {
        this.settings = settings;
    }

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("lumera-services-").FullName;

    public ManualClock Clock { get; } = new();

    public CapturedLog Log { get; } = new();

    public RunningServices Services { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = DataFolder,
            Clock = Clock,
            // Bursts in the lock-out tests must reach the lock-out, not the hashing limit (tested on its own).
            Configuration = TestDatabase.With(DataFolder, new(settings) { ["Identity:PasswordIterations"] = "1000", ["Identity:HashingConcurrency"] = "64" }),
            ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Debug).AddProvider(Log),
        });
        Http = new HttpClient { BaseAddress = new Uri(Services.BaseUrl + "/") };
    }

    /// <summary>Completes once every upload sent so far has been converted (or has failed).</summary>
    public Task ConversionsDone() => Services.Services.GetRequiredService<DatasetConversions>().WhenIdle();

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>A new account with a unique e-mail address, signed in.</summary>
    public async Task<Session> SignUpAsync()
    {
        var email = $"user{Interlocked.Increment(ref accounts)}@example.org";
        using var response = await Http.PostAsJsonAsync("identity/signup", new { email, password = Password });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

    /// <summary>A new account with a profile registered in the account API.</summary>
    public async Task<Session> RegisterAsync()
    {
        var session = await SignUpAsync();
        using var response = await SendAsync(HttpMethod.Post, "account/user", session.IdToken, JsonSerializer.Serialize(new { email = session.Email, firstname = "John", id = session.UserId, lastname = "Doe" }));
        response.EnsureSuccessStatusCode();
        return session;
    }

    public async Task<Session> SignInDemoAsync()
    {
        using var response = await Http.PostAsJsonAsync("identity/signin", new { email = "demo@lumera.local", password = "lumera-demo" });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return Http.SendAsync(request);
    }

    /// <summary>The answer of a sign-up, sign-in or token refresh.</summary>
    public sealed record Session(string UserId, string Email, string IdToken, string RefreshToken, int ExpiresIn);
}
