using System.Net;
using System.Text.Json;

namespace Lumera.Services.Tests.Account;

/// <summary>Every account API address answers the documents the app reads.</summary>
public sealed class AccountApiTests : IClassFixture<ServiceFixture>
{
    private static readonly string[] profileKeys =
        ["id", "firstname", "middlename", "lastname", "gender", "birthday", "phone", "photo", "email", "location", "address", "status", "created_at", "updated_at"];

    private readonly ServiceFixture services;

    public AccountApiTests(ServiceFixture services)
    {
        this.services = services;
    }

    [Fact]
    public async Task ARegisteredProfileAnswersEveryProfileField()
    {
        var user = await services.SignUpAsync();
        var registration = JsonSerializer.Serialize(new { email = user.Email, firstname = "John", id = user.UserId, lastname = "Doe" });

        using var created = await services.SendAsync(HttpMethod.Post, "account/user", user.IdToken, registration);
        using var again = await services.SendAsync(HttpMethod.Post, "account/user", user.IdToken, registration.Replace("John", "Johnny"));
        var profile = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));

        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(profileKeys, profile.EnumerateObject().Select(p => p.Name));
        Assert.Equal(user.UserId, profile.GetProperty("id").GetString());
        Assert.Equal("John", profile.GetProperty("firstname").GetString());
        Assert.Equal("Doe", profile.GetProperty("lastname").GetString());
        Assert.Equal(user.Email, profile.GetProperty("email").GetString());
        Assert.Equal(JsonValueKind.Number, profile.GetProperty("status").ValueKind);
        Assert.Equal(JsonValueKind.Null, profile.GetProperty("address").ValueKind);
        Assert.Equal(JsonValueKind.String, profile.GetProperty("created_at").ValueKind);
    }

    [Fact]
    public async Task AnUpdateReplacesTheProfileButKeepsItsIdentity()
    {
        var user = await services.RegisterAsync();
        var before = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));
        services.Clock.Advance(TimeSpan.FromMinutes(3));
        var update = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["id"] = "someone-else",
            ["firstname"] = "Jane",
            ["middlename"] = null,
            ["lastname"] = "Roe",
            ["gender"] = "f",
            ["birthday"] = "1990-02-03",
            ["phone"] = "+41 44 000 00 00",
            ["photo"] = null,
            ["email"] = "changed@example.org",
            ["location"] = "Zürich",
            ["address"] = new { street = "Bahnhofstrasse 1", unit = "3", city = "Zürich", state = "ZH", zipcode = "8001" },
            ["status"] = 99,
            ["created_at"] = "1970-01-01T00:00:00Z",
            ["updated_at"] = "1970-01-01T00:00:00Z",
        });

        using var response = await services.SendAsync(HttpMethod.Put, $"account/user/{user.UserId}", user.IdToken, update);
        var answered = await json(response);
        var stored = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(answered.GetRawText(), stored.GetRawText());
        foreach (var kept in new[] { "id", "email", "status", "created_at" })
        {
            Assert.Equal(before.GetProperty(kept).GetRawText(), stored.GetProperty(kept).GetRawText());
        }
        Assert.Equal("Jane", stored.GetProperty("firstname").GetString());
        Assert.Equal("Zürich", stored.GetProperty("location").GetString());
        Assert.Equal("8001", stored.GetProperty("address").GetProperty("zipcode").GetString());
        Assert.Equal(["street", "unit", "city", "state", "zipcode"], stored.GetProperty("address").EnumerateObject().Select(p => p.Name));
        Assert.NotEqual(before.GetProperty("updated_at").GetString(), stored.GetProperty("updated_at").GetString());
    }

    [Theory]
    [InlineData("GET", null)]
    [InlineData("PUT", "{\"firstname\": \"Jane\"}")]
    public async Task WithoutARegisteredProfileThereIsNothingToReadOrChange(string method, string? body)
    {
        var user = await services.SignUpAsync();

        using var response = await services.SendAsync(new HttpMethod(method), $"account/user/{user.UserId}", user.IdToken, body);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("PUT", "{\"firstname\": ")]
    [InlineData("PUT", "{\"status\": \"not a number\"}")]
    [InlineData("PUT", "{\"address\": 5}")]
    [InlineData("POST", "[]")]
    [InlineData("POST", "{\"id\": 5}")]
    public async Task AMalformedBodyChangesNothing(string method, string body)
    {
        var user = await services.RegisterAsync();
        var before = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));

        using var response = await services.SendAsync(new HttpMethod(method), method == "PUT" ? $"account/user/{user.UserId}" : "account/user", user.IdToken, body);
        var after = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(JsonValueKind.String, (await json(response)).GetProperty("error").ValueKind);
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    public static TheoryData<string, string, string> BadFields => new()
    {
        { "PUT", "firstname", new string('J', 10_000) },
        { "PUT", "lastname", "Doe\u0000" },
        { "PUT", "location", "line one\nline two" },
        { "PUT", "birthday", "1970-13-45" },
        { "PUT", "birthday", "yesterday" },
        { "PUT", "photo", "javascript:alert(1)" },
        { "PUT", "photo", "not a url" },
        { "PUT", "phone", new string('1', 100) },
        { "PUT", "address.city", "Z\u001b[2Jrich" },
        { "PUT", "firstname", "Jane\u2028Admin" },
        { "PUT", "middlename", "line\u2029break" },
        { "PUT", "lastname", "\u202egnp.exe" },
        { "POST", "lastname", "Doe\u2066" },
        { "POST", "firstname", new string('J', 101) },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task AFieldBeyondItsLimitsIsRefusedByNameAndNothingIsStored(string method, string field, string value)
    {
        var user = await services.RegisterAsync();
        var before = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));
        var fields = new Dictionary<string, object?> { ["firstname"] = "Jane", ["email"] = user.Email, ["id"] = user.UserId };
        if (field.StartsWith("address.", StringComparison.Ordinal))
        {
            fields["address"] = new Dictionary<string, string> { [field["address.".Length..]] = value };
        }
        else
        {
            fields[field] = value;
        }

        using var response = await services.SendAsync(new HttpMethod(method), method == "PUT" ? $"account/user/{user.UserId}" : "account/user", user.IdToken, JsonSerializer.Serialize(fields));
        var after = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"\"{field}\"", (await json(response)).GetProperty("error").GetString());
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    [Theory]
    [InlineData("birthday", "2000-02-29")]
    [InlineData("birthday", "")]
    [InlineData("photo", "https://example.org/me.png")]
    [InlineData("firstname", "Zoë-Ānanda")]
    public async Task FieldsWithinTheirLimitsAreStored(string field, string value)
    {
        var user = await services.RegisterAsync();

        using var response = await services.SendAsync(HttpMethod.Put, $"account/user/{user.UserId}", user.IdToken, JsonSerializer.Serialize(new Dictionary<string, string> { [field] = value }));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(value, (await json(response)).GetProperty(field).GetString());
    }

    [Fact]
    public async Task ANewUserHasAnEmptyProjectList()
    {
        var user = await services.RegisterAsync();

        var projects = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}/projects", user.IdToken));

        Assert.Equal(JsonValueKind.Array, projects.ValueKind);
        Assert.Equal(0, projects.GetArrayLength());
    }

    [Fact]
    public async Task TheDemoProjectsListTheirDatasetsAndEachDatasetReads()
    {
        var demo = await services.SignInDemoAsync();

        var projects = await json(await services.SendAsync(HttpMethod.Get, $"account/user/{demo.UserId}/projects", demo.IdToken));

        Assert.Equal(3, projects.GetArrayLength());
        foreach (var project in projects.EnumerateArray())
        {
            Assert.Equal(["id", "name", "datasets"], project.EnumerateObject().Select(p => p.Name));
            Assert.InRange(project.GetProperty("datasets").GetArrayLength(), 2, 4);
            foreach (var metadata in project.GetProperty("datasets").EnumerateArray())
            {
                Assert.Equal(["id", "lastUpdated", "name", "url"], metadata.EnumerateObject().Select(p => p.Name));
                var path = $"account/project/{project.GetProperty("id").GetString()}/dataset/{metadata.GetProperty("id").GetString()}.json";
                using var response = await services.SendAsync(HttpMethod.Get, path, demo.IdToken);
                Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
                DatasetShape.Check(await json(response));
            }
        }
    }

    private static async Task<JsonElement> json(HttpResponseMessage response)
    {
        using (response)
        {
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
    }
}
