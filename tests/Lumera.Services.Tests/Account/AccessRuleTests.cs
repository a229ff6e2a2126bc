/*
 * Sends requests to the account API with good and bad tokens, for the caller's own and for others'
 * data, and with malformed identifiers, and checks the status of each answer. The tests share one
 * ServiceFixture and its clock, which some of them move forward and none moves back. Each test
 * therefore obtains its users and tokens itself, after any earlier move. The helpers at the end
 * make the refused tokens, either by altering a real one or by building one from a descriptor
 * dated by the same clock.
 */
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Lumera.Services.Tests.Account;

/// <summary>Who may read and change what in the account API, and which tokens and identifiers are refused.</summary>
public sealed class AccessRuleTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public AccessRuleTests(ServiceFixture services)
    {
        this.services = services;
    }

    public enum TokenKind
    {
        Valid,
        None,
        Expired,
        Tampered,
        SignedWithAnotherKey,
        Unsigned,
        Garbage,
    }

    [Theory]
    [InlineData(TokenKind.Valid, HttpStatusCode.OK)]
    [InlineData(TokenKind.None, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Expired, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Tampered, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.SignedWithAnotherKey, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Unsigned, HttpStatusCode.Unauthorized)]
    [InlineData(TokenKind.Garbage, HttpStatusCode.Unauthorized)]
    public async Task EveryAccountRequestNeedsAValidIdToken(TokenKind kind, HttpStatusCode expected)
    {
        var user = await services.RegisterAsync();
        // The user's real token exists before any arm runs, so the expired case can age it and the
        // tampered case can rewrite it. The last arm serves Garbage.
        var token = kind switch
        {
            TokenKind.Valid => user.IdToken,
            TokenKind.None => null,
            TokenKind.Expired => expire(user.IdToken),
            TokenKind.Tampered => tamper(user.IdToken, otherUserId: (await services.SignUpAsync()).UserId),
            TokenKind.SignedWithAnotherKey => forge(user.UserId, RandomNumberGenerator.GetBytes(64)),
            TokenKind.Unsigned => new JsonWebTokenHandler().CreateToken(descriptor(user.UserId, signingKey: null)),
            _ => "not-a-token",
        };

        // The path always names the user's own id, so a refusal comes from the token. The tampered
        // token names someone else, so if it were accepted the answer would be 403 rather than the
        // expected 401. In the valid case the PUT really renames the user, who was registered for
        // this case alone.
        foreach (var (method, path, body) in new (HttpMethod, string, string?)[]
        {
            (HttpMethod.Get, $"account/user/{user.UserId}", null),
            (HttpMethod.Get, $"account/user/{user.UserId}/projects", null),
            (HttpMethod.Put, $"account/user/{user.UserId}", "{\"firstname\": \"Jane\"}"),
        })
        {
            using var response = await services.SendAsync(method, path, token, body);
            Assert.Equal(expected, response.StatusCode);
        }
    }

    [Fact]
    public async Task AnIdTokenStaysValidForAnHourOnly()
    {
        var user = await services.RegisterAsync();

        services.Clock.Advance(TimeSpan.FromMinutes(59));
        using var withinTheHour = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken);
        // 59 + 2 = 61 minutes after registration. The margin is tight on purpose: a token with an
        // hour's life would still pass here under the token library's default clock skew of five
        // minutes.
        services.Clock.Advance(TimeSpan.FromMinutes(2));
        using var afterTheHour = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken);

        Assert.Equal(HttpStatusCode.OK, withinTheHour.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, afterTheHour.StatusCode);
    }

    /// <summary>
    /// The users do not exist yet when this data is read, so {me}, {other} and {otherEmail} stand
    /// in the paths and bodies until the test fills them. A project the user is not a member of and
    /// one that does not exist both give 404, so the status does not tell a caller which projects
    /// exist.
    /// </summary>
    public static TheoryData<string, string, string, string?, HttpStatusCode> Rules => new()
    {
        { "own profile", "GET", "account/user/{me}", null, HttpStatusCode.OK },
        { "other profile", "GET", "account/user/{other}", null, HttpStatusCode.Forbidden },
        { "other's projects", "GET", "account/user/{other}/projects", null, HttpStatusCode.Forbidden },
        { "change other profile", "PUT", "account/user/{other}", "{\"firstname\": \"Mallory\"}", HttpStatusCode.Forbidden },
        { "register someone else", "POST", "account/user", "{\"email\": \"{otherEmail}\", \"firstname\": \"M\", \"id\": \"{other}\", \"lastname\": \"X\"}", HttpStatusCode.Forbidden },
        { "register own id with another address", "POST", "account/user", "{\"email\": \"{otherEmail}\", \"firstname\": \"M\", \"id\": \"{me}\", \"lastname\": \"X\"}", HttpStatusCode.Forbidden },
        { "project not a member of", "GET", "account/project/urban-trees/dataset/tree-inventory.json", null, HttpStatusCode.NotFound },
        { "project that does not exist", "GET", "account/project/no-such-project/dataset/tree-inventory.json", null, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task AUserReachesOnlyTheirOwnProfileAndProjects(string rule, string method, string path, string? body, HttpStatusCode expected)
    {
        var me = await services.RegisterAsync();
        var other = await services.RegisterAsync();
        // The closing brace is part of each placeholder, so {other} does not match inside
        // {otherEmail}, and the JSON's own braces are left alone.
        string fill(string text) => text.Replace("{me}", me.UserId).Replace("{otherEmail}", other.Email).Replace("{other}", other.UserId);

        using var response = await services.SendAsync(new HttpMethod(method), fill(path), me.IdToken, body is null ? null : fill(body));
        // Read after the attempt and with the other user's own token, to see what is stored rather
        // than only what was answered.
        using var otherProfile = await services.SendAsync(HttpMethod.Get, $"account/user/{other.UserId}", other.IdToken);

        // Assert.True is used for its message, which names the rule that failed.
        Assert.True(expected == response.StatusCode, $"{rule}: {response.StatusCode}");
        // A refused change must also leave no trace: the PUT with "Mallory" would show up here
        // even if it was answered with 403.
        Assert.Equal("John", JsonDocument.Parse(await otherProfile.Content.ReadAsStringAsync()).RootElement.GetProperty("firstname").GetString());
    }

    [Fact]
    public async Task AMemberReadsTheProjectsDatasetsOnly()
    {
        var demo = await services.SignInDemoAsync();

        using var dataset = await services.SendAsync(HttpMethod.Get, "account/project/urban-trees/dataset/tree-inventory.json", demo.IdToken);
        using var missing = await services.SendAsync(HttpMethod.Get, "account/project/urban-trees/dataset/no-such-dataset.json", demo.IdToken);
        using var elsewhere = await services.SendAsync(HttpMethod.Get, "account/project/urban-trees/dataset/bike-lanes.json", demo.IdToken);

        Assert.Equal(HttpStatusCode.OK, dataset.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // A dataset name that this project does not offer gets the same 404 as an invented one.
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
    }

    /// <summary>
    /// The slashes are written as %2F so that the client does not resolve the dots away and each
    /// value arrives as one path segment. A plain dot, an encoded space and a non-ASCII letter are
    /// refused as well, without any slash.
    /// </summary>
    [Theory]
    [InlineData("GET", "account/user/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("GET", "account/user/..%2Fdemo/projects")]
    [InlineData("PUT", "account/user/..%2Fx")]
    [InlineData("GET", "account/user/a.b")]
    [InlineData("GET", "account/user/a%20b")]
    [InlineData("GET", "account/user/%C3%BC")]
    [InlineData("GET", "account/project/..%2Furban-trees/dataset/tree-inventory.json")]
    [InlineData("GET", "account/project/urban-trees/dataset/..%2F..%2Fx.json")]
    [InlineData("GET", "account/project/urban-trees/dataset/tree.inventory.json")]
    public async Task IdentifiersThatAreNotUrlSafeAreRefusedBeforeAnyLookup(string method, string path)
    {
        var demo = await services.SignInDemoAsync();

        using var response = await services.SendAsync(new HttpMethod(method), path, demo.IdToken, method == "PUT" ? "{}" : null);

        // The caller is signed in, and 400 differs from the 403 for another user's profile and the
        // 404 for an unknown project, so it shows that the identifier is checked before either.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The text ties the 400 to the identifier; for the PUT it could otherwise come from the
        // empty body.
        Assert.Contains("not a valid identifier", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ARegistrationWithAnIdThatIsNotUrlSafeIsRefused()
    {
        var user = await services.SignUpAsync();

        // The id is the user's own with "../" before it, so it also differs from the token's
        // subject. Expecting 400 and not 403 means its form is judged before its owner.
        using var response = await services.SendAsync(HttpMethod.Post, "account/user", user.IdToken, JsonSerializer.Serialize(new { email = user.Email, id = "../" + user.UserId }));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The token comes back unchanged; it is the shared clock that moves two hours on, past the
    /// token's hour. Tokens issued earlier from this fixture expire with it.
    /// </summary>
    private string expire(string token)
    {
        services.Clock.Advance(TimeSpan.FromHours(2));
        return token;
    }

    // Swaps the subject for another user's id and keeps the original signature.
    private static string tamper(string token, string otherUserId)
    {
        var parts = token.Split('.');
        var payload = System.Text.Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1]));
        // All other claims, the times among them, are copied as they were, so only the signature
        // can give the change away.
        var changed = JsonDocument.Parse(payload).RootElement.EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Name == "sub" ? JsonSerializer.SerializeToElement(otherUserId) : p.Value.Clone());
        return $"{parts[0]}.{Base64UrlEncoder.Encode(JsonSerializer.Serialize(changed))}.{parts[2]}";
    }

    private string forge(string userId, byte[] key) => new JsonWebTokenHandler().CreateToken(descriptor(userId, key));

    /// <summary>
    /// With a null key there are no signing credentials, and the handler writes an unsigned token
    /// whose third part is empty.
    /// </summary>
    private SecurityTokenDescriptor descriptor(string userId, byte[]? signingKey)
    {
        // Taken from the services' clock, which other tests may have moved hours ahead. With the
        // real time the token could be refused as expired, and the test would pass without the
        // signature having been checked.
        var now = services.Clock.GetUtcNow().UtcDateTime;
        return new SecurityTokenDescriptor
        {
            Issuer = "lumera-identity",
            Audience = "lumera",
            Subject = new ClaimsIdentity([new Claim("sub", userId)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            SigningCredentials = signingKey is null ? null : new SigningCredentials(new SymmetricSecurityKey(signingKey), SecurityAlgorithms.HmacSha256),
        };
    }
}
