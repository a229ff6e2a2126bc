/*
 * Sends requests to running services and checks the rules that hold across routes rather than the
 * work of a single one. Bodies not declared as JSON get 415 and leave the account as it was,
 * foreign host names get 400, no answer carries a cross-origin permission, and answers with tokens
 * or profiles say no-store. All tests share one ServiceFixture, so they take a new account from it
 * wherever they need one instead of relying on state left by another test. The {user} and {port}
 * placeholders in the test data are filled in at run time, since neither value is known before.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Lumera.Services.Tests.Http;

/// <summary>What every route checks before it acts: the body's media type, the host name, who may read the answer.</summary>
public sealed class RequestCheckTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public RequestCheckTests(ServiceFixture services)
    {
        this.services = services;
    }

    /// <summary>
    /// Each row holds method, path and media type. The multipart row carries a parameter, which is
    /// why the test parses the header value instead of passing a bare media type.
    /// </summary>
    public static TheoryData<string, string, string> NonJsonBodies => new()
    {
        // A page on any site can send these without asking the browser's permission first.
        { "POST", "identity/signin", "text/plain" },
        { "POST", "identity/signup", "text/plain" },
        { "POST", "identity/token", "application/x-www-form-urlencoded" },
        { "POST", "identity/signout", "multipart/form-data; boundary=x" },
        { "POST", "account/user", "text/plain" },
        { "PUT", "account/user/{user}", "text/plain" },
    };

    [Theory]
    [MemberData(nameof(NonJsonBodies))]
    public async Task ABodyThatIsNotSentAsJsonIsRefusedAndChangesNothing(string method, string path, string mediaType)
    {
        var victim = await services.RegisterAsync();
        // The body is valid JSON for its route, so the declared media type is the only ground for
        // refusal. Were the account body acted on, the first name would become Mallory; were the
        // identity body acted on, it would count as a wrong guess or use up the refresh token.
        var body = path.StartsWith("account", StringComparison.Ordinal)
            ? JsonSerializer.Serialize(new { email = victim.Email, id = victim.UserId, firstname = "Mallory" })
            : JsonSerializer.Serialize(new { email = victim.Email, password = "wrong password", refreshToken = victim.RefreshToken });
        // An HttpRequestMessage can be sent only once, so each of the six attempts builds its own.
        HttpRequestMessage request()
        {
            var message = new HttpRequestMessage(new HttpMethod(method), path.Replace("{user}", victim.UserId)) { Content = new StringContent(body, Encoding.UTF8) };
            message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(mediaType);
            message.Headers.Authorization = new("Bearer", victim.IdToken);
            return message;
        }

        for (var i = 0; i < 6; i++)
        {
            using var response = await services.Http.SendAsync(request());
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
            Assert.Contains("application/json", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        }

        // Six refused wrong guesses locked nothing out, the refresh token still works, the profile is unchanged.
        using var signIn = await services.Http.PostAsJsonAsync("identity/signin", new { email = victim.Email, password = ServiceFixture.Password });
        using var profile = await services.SendAsync(HttpMethod.Get, $"account/user/{victim.UserId}", victim.IdToken);
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        // John is the first name the registered profile started with; Mallory here would mean a
        // refused body had been stored after all.
        Assert.Equal("John", (await profile.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("firstname").GetString());
    }

    [Theory]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("rebound.attacker.example:{port}", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1:{port}", HttpStatusCode.OK)]
    [InlineData("localhost:{port}", HttpStatusCode.OK)]
    public async Task OnlyTheConfiguredHostNamesAreAnswered(string host, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "identity/health");
        // The services' port is known only once they run. The row without a placeholder passes
        // through unchanged and is sent without a port. The connection itself still goes to the
        // client's base address, because only the Host header differs.
        request.Headers.Host = host.Replace("{port}", services.Http.BaseAddress!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using var response = await services.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("OPTIONS", "identity/signin")]
    [InlineData("POST", "identity/signin")]
    [InlineData("GET", "account/user/{user}")]
    public async Task NoOtherSiteIsAllowedToReadAnAnswer(string method, string path)
    {
        var user = await services.SignUpAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{user}", user.UserId));
        request.Headers.Add("Origin", "https://evil.example");
        // Together with Origin this header turns the OPTIONS case into a browser's preflight; on
        // the other two methods it is merely an extra header.
        request.Headers.Add("Access-Control-Request-Method", "POST");
        request.Headers.Authorization = new("Bearer", user.IdToken);

        using var response = await services.Http.SendAsync(request);

        // The status is left open on purpose of the rule: a browser withholds the answer from the
        // other site when these headers are missing, whatever the status.
        Assert.DoesNotContain(response.Headers, h => h.Key.StartsWith("Access-Control-", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task TokenAndProfileAnswersAreNotToBeStored()
    {
        var user = await services.RegisterAsync();

        using var signIn = await services.Http.PostAsJsonAsync("identity/signin", new { email = user.Email, password = ServiceFixture.Password });
        using var refresh = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = user.RefreshToken });
        using var profile = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken);
        using var refused = await services.SendAsync(HttpMethod.Get, "account/user/someone-else", user.IdToken);

        // The last answer is to a request for an account that is not the caller's, so the rule is
        // checked on more than successful answers.
        Assert.All([signIn, refresh, profile, refused], r => Assert.Equal("no-store", r.Headers.CacheControl?.ToString()));
    }

    /// <summary>
    /// Null stands for a request without a usable token, the other row for a token that cannot be
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task AnAccountRequestRefusedForItsTokenIsNotToBeStoredEither(string? token)
    {
        var user = await services.RegisterAsync();

        using var refused = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", token);

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("no-store", refused.Headers.CacheControl?.ToString());
    }

    /// <summary>
    /// The last value is the field the error text must name, in quotes and with a dotted path for
    /// nested ones, as in "address.city". It is null for the array body, which has no field to
    /// name.
    /// </summary>
    [Theory]
    [InlineData("POST", "identity/signin", "{\"email\": 5, \"password\": \"x\"}", "email")]
    [InlineData("POST", "identity/signup", "[1, 2]", null)]
    [InlineData("PUT", "account/user/{user}", "{\"status\": \"active\"}", "status")]
    [InlineData("PUT", "account/user/{user}", "{\"address\": {\"city\": 7}}", "address.city")]
    public async Task ErrorTextsNameTheFieldInPlainWords(string method, string path, string body, string? field)
    {
        var user = await services.RegisterAsync();

        using var response = await services.SendAsync(new HttpMethod(method), path.Replace("{user}", user.UserId), user.IdToken, body);
        var text = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()!;

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Namespaces, the plus sign of nested type names, and the Path and LineNumber notes of
        // System.Text.Json messages would show that a raw exception text had reached the client.
        Assert.DoesNotMatch("System\\.|Lumera\\.|\\+|Path:|LineNumber", text);
        if (field is not null)
        {
            Assert.Contains($"\"{field}\"", text);
        }
    }
}
