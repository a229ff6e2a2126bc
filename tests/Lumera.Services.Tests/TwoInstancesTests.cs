using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.Identity;
using Lumera.Services.NearMe;
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests;

/// <summary>Two instances over one database with one signing key, as behind a load balancer: either answers any request the same.</summary>
public sealed class TwoInstancesTests : IAsyncLifetime
{
    private const int newLayersPerMinute = 3;

    private readonly string shared = Directory.CreateTempSubdirectory("lumera-shared-").FullName;
    private readonly string[] folders = [Directory.CreateTempSubdirectory("lumera-one-").FullName, Directory.CreateTempSubdirectory("lumera-two-").FullName];
    private readonly ManualClock clock = new();
    private readonly HttpClient http = new();
    private RunningServices[] instances = [];

    public async Task InitializeAsync()
    {
        instances = await Task.WhenAll(folders.Select(folder => LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            SeedDemo = false,
            Clock = clock,
            Configuration = TestDatabase.Shared(shared, new() { ["Identity:PasswordIterations"] = "1000", ["NearMe:NewLayersPerMinute"] = newLayersPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
        })));
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var folder in folders.Append(shared))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task ASignUpOnOneSignsInOnTheOtherAndAProfileSavedThroughOneIsReadThroughTheOther()
    {
        var (one, two) = (instances[0], instances[1]);
        var session = await signUp(one);

        using var signInAnswer = await http.PostAsJsonAsync(two.IdentityBaseUrl + "/signin", new { email = session.Email, password = ServiceFixture.Password });
        var signIn = (await signInAnswer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        using var saved = await send(one, HttpMethod.Post, "/account/user", signIn.IdToken, $$"""{"email":"{{session.Email}}","firstname":"Ada","id":"{{session.UserId}}","lastname":"Byron"}""");
        using var read = await send(two, HttpMethod.Get, $"/account/user/{session.UserId}", session.IdToken);

        Assert.Equal(session.UserId, signIn.UserId);
        Assert.True(saved.IsSuccessStatusCode, saved.StatusCode.ToString());
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.Contains("\"firstname\":\"Ada\"", await read.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ARefreshTokenRotatedOnOneIsRefusedOnTheOtherAndRevokesItsSuccessor()
    {
        var session = await signUp(instances[0]);

        using var rotated = await http.PostAsJsonAsync(instances[0].IdentityBaseUrl + "/token", new { refreshToken = session.RefreshToken });
        var successor = (await rotated.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        // Past the grace in which a client that lost the answer may ask again.
        clock.Advance(TimeSpan.FromSeconds(11));
        using var reused = await http.PostAsJsonAsync(instances[1].IdentityBaseUrl + "/token", new { refreshToken = session.RefreshToken });
        using var afterReuse = await http.PostAsJsonAsync(instances[0].IdentityBaseUrl + "/token", new { refreshToken = successor.RefreshToken });

        Assert.Equal(HttpStatusCode.OK, rotated.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, reused.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, afterReuse.StatusCode);
    }

    [Fact]
    public async Task ARefreshTokenPresentedToBothAtOnceIsRotatedOnceAndLeavesOneLiveSession()
    {
        var session = await signUp(instances[0]);

        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            using var answer = await http.PostAsJsonAsync(instances[i % 2].IdentityBaseUrl + "/token", new { refreshToken = session.RefreshToken });
            return answer.IsSuccessStatusCode ? (await answer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!.RefreshToken : answer.StatusCode.ToString();
        }));
        using var next = await http.PostAsJsonAsync(instances[0].IdentityBaseUrl + "/token", new { refreshToken = answers[0] });

        Assert.Single(answers.Distinct());
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task TheLockOutCountsFailuresMadeOnBoth()
    {
        var session = await signUp(instances[0]);
        for (var i = 0; i < IdentityEndpoints.MaxFailures; i++)
        {
            using var failure = await http.PostAsJsonAsync(instances[i % 2].IdentityBaseUrl + "/signin", new { email = session.Email, password = "wrong password" });
            Assert.Equal(HttpStatusCode.BadRequest, failure.StatusCode);
        }

        var locked = await Task.WhenAll(instances.Select(async instance =>
        {
            using var answer = await http.PostAsJsonAsync(instance.IdentityBaseUrl + "/signin", new { email = session.Email, password = ServiceFixture.Password });
            return answer.StatusCode;
        }));

        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], locked);
    }

    [Fact]
    public async Task ACellGeneratedByOneIsServedByTheOtherByteForByteFromTheStore()
    {
        var session = await signUp(instances[0]);
        var cell = NearMeCells.TokenAt(47.3769, 8.5417);

        var first = await terrain(instances[0], session.IdToken, cell);
        var second = await terrain(instances[1], session.IdToken, cell);

        Assert.Equal(first, second);
        using var connection = instances[1].Services.GetRequiredService<ServiceDatabase>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM nearme_layers WHERE token = @token AND kind = 'dem'";
        command.Add("@token", cell);
        Assert.Equal(1L, Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task TheRateOfNewLayersCountsLayersMadeOnBoth()
    {
        var session = await signUp(instances[0]);
        var first = S2CellId.FromToken(NearMeCells.TokenAt(46.2, 7.3));
        var cells = Enumerable.Range(0, newLayersPerMinute + 1).Select(i => Enumerable.Range(0, i).Aggregate(first, (id, _) => id.Next()).ToToken()).ToList();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < cells.Count; i++)
        {
            using var answer = await send(instances[i % 2], HttpMethod.Get, $"/data/nearme?s2={cells[i]}&f=json&type=poi", session.IdToken);
            statuses.Add(answer.StatusCode);
        }
        clock.Advance(TimeSpan.FromMinutes(1));
        using var nextMinute = await send(instances[1], HttpMethod.Get, $"/data/nearme?s2={cells[^1]}&f=json&type=poi", session.IdToken);

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, newLayersPerMinute), HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, nextMinute.StatusCode);
    }

    [Fact]
    public async Task ARequesterJoiningALayerBeingMadeIsCheckedAgainstTheirOwnRate()
    {
        var (spent, fresh) = (await signUp(instances[0]), await signUp(instances[0]));
        var first = S2CellId.FromToken(NearMeCells.TokenAt(45.9, 6.9));
        var cells = Enumerable.Range(0, 2 * newLayersPerMinute).Select(i => Enumerable.Range(0, i).Aggregate(first, (id, _) => id.Next()).ToToken()).ToList();
        foreach (var cell in cells[..newLayersPerMinute])
        {
            using var answer = await send(instances[0], HttpMethod.Get, $"/data/dem?s2={cell}&type=mesh", spent.IdToken);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        // Both ask for each new cell at the same moment, so one joins the layer the other's request is making.
        var pairs = await Task.WhenAll(cells[newLayersPerMinute..].Select(async cell =>
        {
            var answers = await Task.WhenAll(new[] { spent, fresh }.Select(async session =>
            {
                using var answer = await send(instances[0], HttpMethod.Get, $"/data/dem?s2={cell}&type=mesh", session.IdToken);
                return answer.StatusCode;
            }));
            return (Spent: answers[0], Fresh: answers[1]);
        }));

        Assert.All(pairs, pair => Assert.Equal((HttpStatusCode.TooManyRequests, HttpStatusCode.OK), pair));
    }

    [Fact]
    public async Task ADatasetUploadedThroughOneIsServedByTheOtherOnceConverted()
    {
        var (one, two) = (instances[0], instances[1]);
        var owner = await signUp(one);
        using var created = await send(one, HttpMethod.Post, "/account/project", owner.IdToken, "{\"name\": \"Shared\"}");
        var projectId = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        var form = new MultipartFormDataContent { { new ByteArrayContent(Encoding.UTF8.GetBytes(Projects.ProjectRequests.SampleDataset)), "file", "sample.geojson" } };
        var upload = new HttpRequestMessage(HttpMethod.Post, $"{one.AccountApiBaseUrl}/project/{projectId}/dataset") { Content = form };
        upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.IdToken);

        using var accepted = await http.SendAsync(upload);
        var datasetId = JsonDocument.Parse(await accepted.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        await one.Services.GetRequiredService<DatasetConversions>().WhenIdle();
        using var state = await send(two, HttpMethod.Get, $"/account/project/{projectId}/dataset/{datasetId}", owner.IdToken);
        using var served = await send(two, HttpMethod.Get, $"/account/project/{projectId}/dataset/{datasetId}.json", owner.IdToken);

        Assert.Equal(HttpStatusCode.Accepted, accepted.StatusCode);
        Assert.Contains("\"state\":\"ready\",\"reason\":null,\"featureCount\":3", await state.Content.ReadAsStringAsync());
        Assert.Equal(2, JsonDocument.Parse(await served.Content.ReadAsStringAsync()).RootElement.GetProperty("points").GetArrayLength());
    }

    [Fact]
    public async Task AOneTimeCodeIssuedByOneOpensAPageOnTheOtherOnce()
    {
        var session = await signUp(instances[0]);
        using var issued = await send(instances[0], HttpMethod.Post, "/account/portal-code", session.IdToken);
        var code = JsonDocument.Parse(await issued.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString();
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        var answers = await Task.WhenAll(instances.Select(async instance =>
        {
            using var answer = await browser.GetAsync($"{instance.WebPortalBaseUrl}/project/support?app=1&token={code}");
            return answer.StatusCode;
        }));

        Assert.Equal([HttpStatusCode.Redirect, HttpStatusCode.Unauthorized], answers.Order());
    }

    private async Task<ServiceFixture.Session> signUp(RunningServices instance)
    {
        using var answer = await http.PostAsJsonAsync(instance.IdentityBaseUrl + "/signup", new { email = $"{Guid.NewGuid():N}@example.org", password = ServiceFixture.Password });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
    }

    private async Task<byte[]> terrain(RunningServices instance, string idToken, string cell)
    {
        using var answer = await send(instance, HttpMethod.Get, $"/data/dem?s2={cell}&type=mesh", idToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsByteArrayAsync();
    }

    private Task<HttpResponseMessage> send(RunningServices instance, HttpMethod method, string path, string idToken, string? body = null)
    {
        var request = new HttpRequestMessage(method, instance.BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return http.SendAsync(request);
    }
}
