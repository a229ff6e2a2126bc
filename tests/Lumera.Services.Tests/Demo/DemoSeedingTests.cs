using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.Demo;

/// <summary>Seeding the demo account across restarts of the services.</summary>
public sealed class DemoSeedingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-demo-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task SeedingAgainKeepsTheAccountAndTheDatasetVersionsAndFollowsThePasswordSetting()
    {
        string firstUserId;
        string firstProjects;
        await using (var first = await start("first password"))
        {
            (firstUserId, firstProjects) = await projects(first, "first password");
        }

        await using var second = await start("second password");
        using var http = new HttpClient();
        using var oldPassword = await http.PostAsJsonAsync(second.IdentityBaseUrl + "/signin", new { email = "someone@demo.example", password = "first password" });
        var (secondUserId, secondProjects) = await projects(second, "second password");

        Assert.Equal(HttpStatusCode.BadRequest, oldPassword.StatusCode);
        Assert.Equal(firstUserId, secondUserId);
        Assert.Equal(firstProjects, secondProjects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AfterTheDemoAddressChangesTheOldDemoAccountNoLongerOpensWithTheDemoPassword(bool seededByAnEarlierVersion)
    {
        using var http = new HttpClient();
        ServiceFixture.Session old;
        await using (var first = await start(ServiceSettings.DefaultDemoPassword, ServiceSettings.DefaultDemoEmail))
        {
            using var signIn = await http.PostAsJsonAsync(first.IdentityBaseUrl + "/signin", new { email = ServiceSettings.DefaultDemoEmail, password = ServiceSettings.DefaultDemoPassword });
            old = (await signIn.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        }
        if (seededByAnEarlierVersion)
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions { DataFolder = folder, SeedDemo = false, Configuration = TestDatabase.With(folder, new() { ["Identity:PasswordIterations"] = "1000" }) });
            using var connection = services.Services.GetRequiredService<ServiceDatabase>().Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM demo_accounts";
            command.ExecuteNonQuery();
        }

        await using var second = await start(ServiceSettings.DefaultDemoPassword, "Someone@Demo.Example");
        using var oldAccount = await http.PostAsJsonAsync(second.IdentityBaseUrl + "/signin", new { email = ServiceSettings.DefaultDemoEmail, password = ServiceSettings.DefaultDemoPassword });
        using var oldSession = await http.PostAsJsonAsync(second.IdentityBaseUrl + "/token", new { refreshToken = old.RefreshToken });
        var (newUserId, _) = await projects(second, ServiceSettings.DefaultDemoPassword);

        Assert.Equal(HttpStatusCode.BadRequest, oldAccount.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, oldSession.StatusCode);
        Assert.NotEqual(old.UserId, newUserId);
    }

    [Fact]
    public async Task WithoutSeedingThereIsNoDemoAccount()
    {
        await using var services = await LumeraServices.StartAsync(new ServiceOptions { DataFolder = folder, SeedDemo = false, Configuration = TestDatabase.With(folder, new() { ["Identity:PasswordIterations"] = "1000" }) });
        using var http = new HttpClient();

        using var response = await http.PostAsJsonAsync(services.IdentityBaseUrl + "/signin", new { email = "demo@lumera.local", password = "lumera-demo" });

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private Task<RunningServices> start(string password, string email = "Someone@Demo.Example") => LumeraServices.StartAsync(new ServiceOptions
    {
        DataFolder = folder,
        Configuration = TestDatabase.With(folder, new()
        {
            ["Identity:PasswordIterations"] = "1000",
            ["Demo:Email"] = email,
            ["Demo:Password"] = password,
        }),
    });

    private static async Task<(string UserId, string Projects)> projects(RunningServices services, string password)
    {
        using var http = new HttpClient();
        using var signIn = await http.PostAsJsonAsync(services.IdentityBaseUrl + "/signin", new { email = "someone@demo.example", password });
        signIn.EnsureSuccessStatusCode();
        var session = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement;
        var userId = session.GetProperty("userId").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{services.AccountApiBaseUrl}/user/{userId}/projects");
        request.Headers.Authorization = new("Bearer", session.GetProperty("idToken").GetString());
        using var response = await http.SendAsync(request);
        return (userId, await response.Content.ReadAsStringAsync());
    }
}
