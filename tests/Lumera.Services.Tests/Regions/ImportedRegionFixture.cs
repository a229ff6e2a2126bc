using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

/// <summary>
/// The test region imported from the Swiss-grid raster and the PBF extract, then served by two instances over
/// the same database: one with the generated world around the region, one with it switched off.
/// </summary>
public sealed class ImportedRegionFixture : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-imported-").FullName;
    private readonly string offFolder = Directory.CreateTempSubdirectory("lumera-imported-off-").FullName;

    public RegionImportSummary Summary { get; private set; } = null!;

    public RunningServices Services { get; private set; } = null!;

    public RunningServices WithoutGenerated { get; private set; } = null!;

    /// <summary>Signed-in clients of the two instances.</summary>
    public HttpClient Client { get; } = new();

    public HttpClient ClientWithoutGenerated { get; } = new();

    internal string Database => TestDatabase.Shared(folder, new())["Services:Database"]!;

    public async Task InitializeAsync()
    {
        if (ToolSkip.Reason is not null)
        {
            return;
        }

        using (var database = new ServiceDatabase(Database))
        {
            Summary = RegionImport.Run(new RegionImportRequest { ElevationFiles = [RegionFiles.Shared.Raster("lv95-float32-strips")], OsmFile = RegionFiles.Shared.OsmPbf, Name = "zurich" }, database);
        }

        Services = await StartAsync(folder, folder, generated: true);
        WithoutGenerated = await StartAsync(folder, offFolder, generated: false);
        await SignInAsync(Client, Services);
        await SignInAsync(ClientWithoutGenerated, WithoutGenerated);
    }

    /// <summary>The text of a near-me answer of the instance: a layer of a kind ("dem" for terrain) for a cell token.</summary>
    public async Task<string> LayerAsync(string token, string kind, bool generated = true)
    {
        var (client, services) = generated ? (Client, Services) : (ClientWithoutGenerated, WithoutGenerated);
        return await LayerAsync(client, services, token, kind);
    }

    /// <summary>The text of a near-me answer of the given instance.</summary>
    internal static async Task<string> LayerAsync(HttpClient client, RunningServices services, string token, string kind)
    {
        var url = kind == "dem" ? $"{services.DataApiBaseUrl}/dem?s2={token}&type=mesh" : $"{services.DataApiBaseUrl}/nearme?s2={token}&f=json&type={kind}";
        using var answer = await client.GetAsync(url);
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        ClientWithoutGenerated.Dispose();
        if (Services is not null)
        {
            await Services.DisposeAsync();
            await WithoutGenerated.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        Directory.Delete(offFolder, recursive: true);
    }

    /// <summary>An instance in <paramref name="dataFolder"/> over the database of <paramref name="databaseFolder"/>, with the demo account.</summary>
    internal static Task<RunningServices> StartAsync(string databaseFolder, string dataFolder, bool generated)
    {
        var settings = TestDatabase.Shared(databaseFolder, new()
        {
            ["Identity:PasswordIterations"] = "1000",
            ["Demo:Email"] = "walker@example.org",
            ["Demo:Password"] = "long enough",
            ["NearMe:GeneratedWorld"] = generated ? "true" : "false",
        });
        return LumeraServices.StartAsync(new ServiceOptions { DataFolder = dataFolder, SeedDemo = true, Configuration = settings });
    }

    internal static async Task SignInAsync(HttpClient client, RunningServices services)
    {
        using var answer = await client.PostAsJsonAsync($"{services.IdentityBaseUrl}/signin", new { email = "walker@example.org", password = "long enough" });
        answer.EnsureSuccessStatusCode();
        using var session = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.RootElement.GetProperty("idToken").GetString());
    }
}
