using System.Net.Http.Headers;
using System.Net.Http.Json;
using Lumera.Services;

namespace Lumera.App.Tests.Accounts;

/// <summary>The real identity service and account API on 127.0.0.1 and the app's data folder, kept across launches of the app.</summary>
internal sealed class SignInWorld : IAsyncDisposable
{
    public const string Password = "a good password";

    private readonly string root = Directory.CreateTempSubdirectory("lumera-signin-").FullName;
    private RunningServices? services;
    private int accounts;

    private SignInWorld()
    {
    }

    public ServiceClock Clock { get; } = new();

    public string AppFolder => Path.Combine(root, "app");

    public string IdentityBaseUrl { get; private set; } = string.Empty;

    public string AccountApiBaseUrl { get; private set; } = string.Empty;

    public string DataApiBaseUrl { get; private set; } = string.Empty;

    public string WebPortalBaseUrl { get; private set; } = string.Empty;

    /// <summary>Where the app reaches the account API: the service itself unless a test puts a relay in front.</summary>
    public string AppAccountApiBaseUrl { get; set; } = string.Empty;

    public static async Task<SignInWorld> StartAsync(int tokenLifetimeSeconds = 3600)
    {
        var world = new SignInWorld();
        world.services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = Path.Combine(world.root, "services"),
            SeedDemo = false,
            Clock = world.Clock,
            Configuration = new Dictionary<string, string?>
            {
                ["Identity:PasswordIterations"] = "1000",
                ["Identity:TokenLifetimeSeconds"] = tokenLifetimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            },
        });
        world.IdentityBaseUrl = world.services.IdentityBaseUrl;
        world.AccountApiBaseUrl = world.services.AccountApiBaseUrl;
        world.DataApiBaseUrl = world.services.DataApiBaseUrl;
        world.WebPortalBaseUrl = world.services.WebPortalBaseUrl;
        world.AppAccountApiBaseUrl = world.AccountApiBaseUrl;
        return world;
    }

    /// <summary>A launch of the app in the world's data folder, its identity client at <paramref name="identityBaseUrl"/> (the world's service unless given), on a machine without location hardware unless <paramref name="location"/> says otherwise.</summary>
    public SignInApp Launch(string? identityBaseUrl = null, ILocationService? location = null, bool realMain = false) =>
        new(this, identityBaseUrl ?? IdentityBaseUrl, location, realMain);

    public string NextEmail() => $"user{Interlocked.Increment(ref accounts)}@example.org";

    /// <summary>Creates an account from outside the app, with its account-API profile or without one.</summary>
    public async Task<IdentityUser> CreateAccountAsync(string email, bool withProfile)
    {
        var folder = Directory.CreateTempSubdirectory("lumera-signin-outside-").FullName;
        try
        {
            using var client = new IdentityClient(IdentityBaseUrl, folder);
            var user = await client.CreateUserAsync(email, Password);
            if (withProfile)
            {
                using var registration = await Send(HttpMethod.Post, AccountApiBaseUrl + "/user", await client.GetIdTokenAsync(forceRefresh: true), new { email, firstname = "Ada", id = user.UserId, lastname = "Lovelace" });
                registration.EnsureSuccessStatusCode();
            }
            return user;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A request to the services with the bearer token given, or none.</summary>
    public static async Task<HttpResponseMessage> Send(HttpMethod method, string url, string? token, object? body = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, url);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }
        return await http.SendAsync(request);
    }

    public async Task StopServicesAsync()
    {
        if (services is not null)
        {
            await services.DisposeAsync();
            services = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopServicesAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }
}
