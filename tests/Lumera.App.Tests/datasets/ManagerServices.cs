using System.Net.Http.Json;
using Lumera.Services;
using Microsoft.Extensions.Logging;

namespace Lumera.App.Tests.Datasets;

/// <summary>The embedded services with the demo world on 127.0.0.1, behind a <see cref="ServiceProxy"/>, and the demo user's session.</summary>
public sealed class ManagerServices : IAsyncLifetime
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("lumera-manager-services-").FullName;

    public RunningServices Services { get; private set; } = null!;

    public ServiceProxy Proxy { get; private set; } = null!;

    public string UserId { get; private set; } = null!;

    public string IdToken { get; private set; } = null!;

    /// <summary>The demo place the services build their world around.</summary>
    public static Epsg4326 DemoPlace => new(47.3769, 8.5417);

    public async Task InitializeAsync()
    {
        Services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = DataFolder,
            Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        Proxy = new ServiceProxy(Services.BaseUrl);
        using var http = new HttpClient();
        using var response = await http.PostAsJsonAsync(Services.IdentityBaseUrl + "/signin", new { email = "demo@lumera.local", password = "lumera-demo" });
        response.EnsureSuccessStatusCode();
        var session = (await response.Content.ReadFromJsonAsync<Session>())!;
        (UserId, IdToken) = (session.UserId, session.IdToken);
    }

    /// <summary>Points the current game's data API at the proxy and puts the proxy back to forwarding everything.</summary>
    public void Reset()
    {
        Proxy.Reset();
        DataApi.Configure(Proxy.BaseUrl + "/account", Proxy.BaseUrl + "/data");
    }

    public async Task DisposeAsync()
    {
        Proxy.Dispose();
        await Services.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(DataFolder, recursive: true);
    }

    private sealed record Session(string UserId, string IdToken);
}
