using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Lumera.Services.Tests.Projects;

/// <summary>The account API's project requests as a client sends them.</summary>
internal static class ProjectRequests
{
    /// <summary>A small GeoJSON file: two points and a line at the demo place, three features.</summary>
    public const string SampleDataset = """
        {"type": "FeatureCollection", "features": [
          {"type": "Feature", "properties": {"name": "a", "height": 3}, "geometry": {"type": "Point", "coordinates": [8.5417, 47.3769]}},
          {"type": "Feature", "properties": {"name": "b", "height": 5}, "geometry": {"type": "Point", "coordinates": [8.5420, 47.3771]}},
          {"type": "Feature", "properties": {"name": "l"}, "geometry": {"type": "LineString", "coordinates": [[8.5417, 47.3769], [8.5425, 47.3775]]}}]}
        """;

    public static async Task<string> CreateProjectAsync(this ServiceFixture services, ServiceFixture.Session owner, string name = "Field work")
    {
        using var response = await services.SendAsync(HttpMethod.Post, "account/project", owner.IdToken, JsonSerializer.Serialize(new { name }));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>Sends one file as a multipart upload, into a new dataset or in place of <paramref name="datasetId"/>.</summary>
    public static Task<HttpResponseMessage> UploadAsync(this ServiceFixture services, string? token, string projectId, string fileName, byte[] content, string? datasetId = null, string? name = null)
    {
        var form = new MultipartFormDataContent();
        if (name is not null)
        {
            form.Add(new StringContent(name), "name");
        }
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "file", fileName);
        var request = new HttpRequestMessage(datasetId is null ? HttpMethod.Post : HttpMethod.Put, $"account/project/{projectId}/dataset" + (datasetId is null ? "" : "/" + datasetId)) { Content = form };
        // The file follows only once the headers are let through: a refusal closes the connection, and a client still
        // sending the file would see that as a broken pipe instead of the answer.
        request.Headers.ExpectContinue = true;
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return services.Http.SendAsync(request);
    }

    /// <summary>Uploads the sample and waits for its conversion; the dataset's id.</summary>
    public static async Task<string> UploadSampleAsync(this ServiceFixture services, ServiceFixture.Session editor, string projectId)
    {
        using var response = await services.UploadAsync(editor.IdToken, projectId, "sample.geojson", System.Text.Encoding.UTF8.GetBytes(SampleDataset));
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        await services.ConversionsDone();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
    }

    public static async Task ShareAsync(this ServiceFixture services, ServiceFixture.Session owner, string projectId, ServiceFixture.Session with, string role)
    {
        using var response = await services.SendAsync(HttpMethod.Post, $"account/project/{projectId}/member", owner.IdToken, JsonSerializer.Serialize(new { email = with.Email, role }));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>The project as its owner reads it, as text: equal texts mean nothing changed.</summary>
    public static async Task<string> ProjectAsync(this ServiceFixture services, ServiceFixture.Session owner, string projectId)
    {
        using var response = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}", owner.IdToken);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The user's project list as the app reads it.</summary>
    public static async Task<JsonElement> ProjectListAsync(this ServiceFixture services, ServiceFixture.Session user)
    {
        using var response = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}/projects", user.IdToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
