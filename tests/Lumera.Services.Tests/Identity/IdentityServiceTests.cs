/*
 * Drives the identity routes over HTTP and checks the life of a session: sign-up or sign-in issues
 * an id token and a refresh token, each refresh replaces the refresh token, and sign-out ends it.
 * The most delicate rule is the reuse of a replaced token, which is forgiven for a short grace and
 * otherwise revokes every token descended from the same sign-in. Tests move the fixture's clock
 * instead of waiting. The fixture is shared by the whole class, so addresses written out in one
 * test must not be signed up in another.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Lumera.Services.Tests.Identity;

/// <summary>Sign-up, sign-in, token refresh and sign-out of the identity service, and its refusals.</summary>
public sealed class IdentityServiceTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    /// <summary>
    /// Must stay longer than the grace the services allow for a lost answer, or the tests that
    /// advance by it would see the old token still accepted.
    /// </summary>
    private static readonly TimeSpan beyondTheGrace = TimeSpan.FromSeconds(11);

    public IdentityServiceTests(ServiceFixture services)
    {
        this.services = services;
    }

    [Fact]
    public async Task HealthAnswersStatusZero()
    {
        var answer = await services.Http.GetFromJsonAsync<JsonElement>("identity/health");

        Assert.Equal(0, answer.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task SignUpAnswersASessionForTheNewAccount()
    {
        // The blanks and capitals are there to be normalised: the answer below must hold the
        // trimmed, lower-case address.
        using var response = await services.Http.PostAsJsonAsync("identity/signup", new { email = "  New.Person@Example.org ", password = "long enough" });
        var answer = await response.Content.ReadFromJsonAsync<JsonElement>();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Comparing the names as a sequence fixes their order too, and a new property in the
        // answer fails the test until it is added here.
        Assert.Equal(["userId", "email", "idToken", "refreshToken", "expiresIn"], answer.EnumerateObject().Select(p => p.Name));
        Assert.Equal("new.person@example.org", answer.GetProperty("email").GetString());
        Assert.Equal(3600, answer.GetProperty("expiresIn").GetInt32());
        // Three parts separated by dots is the compact form of a signed JWT: header, payload and
        // signature.
        Assert.Equal(3, answer.GetProperty("idToken").GetString()!.Split('.').Length);
    }

    /// <summary>
    /// The password rows sit on the boundary: "7 chars" has seven characters and is refused, "8
    /// chars!" has eight and passes. A null password must give 400 like the others and not a server
    /// error.
    /// </summary>
    [Theory]
    [InlineData("no-at-sign.example.org", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("two@@example.org", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("nodomain@localhost", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("space in@example.org", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("short@example.org", "7 chars", HttpStatusCode.BadRequest)]
    [InlineData("eight@example.org", "8 chars!", HttpStatusCode.OK)]
    [InlineData("long@example.org", null, HttpStatusCode.BadRequest)]
    public async Task SignUpChecksTheAddressAndThePasswordLength(string email, string? password, HttpStatusCode expected)
    {
        using var response = await services.Http.PostAsJsonAsync("identity/signup", new { email, password });

        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK)
        {
            Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
        }
    }

    [Theory]
    [InlineData(128, HttpStatusCode.OK)]
    [InlineData(129, HttpStatusCode.BadRequest)]
    public async Task SignUpRefusesPasswordsLongerThan128Characters(int length, HttpStatusCode expected)
    {
        // The length in the address keeps the two rows apart, so the accepted one cannot make the
        // other fail as a duplicate.
        using var response = await services.Http.PostAsJsonAsync("identity/signup", new { email = $"length{length}@example.org", password = new string('p', length) });

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task SignUpWithATakenAddressIsAConflict()
    {
        var first = await services.SignUpAsync();

        // Upper case shows that addresses are compared without regard to case; a different
        // password shows that the address alone decides the conflict.
        using var response = await services.Http.PostAsJsonAsync("identity/signup", new { email = first.Email.ToUpperInvariant(), password = "another password" });

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
    }

    [Fact]
    public async Task SignInAnswersANewSessionForTheSameUser()
    {
        var account = await services.SignUpAsync();

        using var response = await services.Http.PostAsJsonAsync("identity/signin", new { email = account.Email, password = ServiceFixture.Password });
        var session = await response.Content.ReadFromJsonAsync<ServiceFixture.Session>();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(account.UserId, session!.UserId);
        // A second sign-in starts its own refresh token and does not hand out the one from sign-up
        // again.
        Assert.NotEqual(account.RefreshToken, session.RefreshToken);
    }

    [Fact]
    public async Task AWrongPasswordAndAnUnknownAddressGetTheSameAnswer()
    {
        var account = await services.SignUpAsync();

        using var wrongPassword = await services.Http.PostAsJsonAsync("identity/signin", new { email = account.Email, password = "not the password" });
        using var unknownAddress = await services.Http.PostAsJsonAsync("identity/signin", new { email = "nobody@example.org", password = "not the password" });

        Assert.Equal(HttpStatusCode.BadRequest, wrongPassword.StatusCode);
        Assert.Equal(wrongPassword.StatusCode, unknownAddress.StatusCode);
        // Equal status and equal body keep a caller from learning through the answer which
        // addresses have an account.
        Assert.Equal(await wrongPassword.Content.ReadAsStringAsync(), await unknownAddress.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheRefreshTokenIsReplacedOnEveryUse()
    {
        var account = await services.SignUpAsync();

        using var first = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = account.RefreshToken });
        var renewed = await first.Content.ReadFromJsonAsync<ServiceFixture.Session>();
        // Using the replacement at once shows that it is a working token and not merely a
        // different string.
        using var next = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = renewed!.RefreshToken });

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(account.UserId, renewed.UserId);
        Assert.NotEqual(account.RefreshToken, renewed.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task AReusedRefreshTokenRevokesItsWholeFamilyButNoOtherSession()
    {
        var account = await services.SignUpAsync();
        // This second sign-in begins a separate family, the control that must survive when the
        // first family is revoked.
        using var otherSignIn = await services.Http.PostAsJsonAsync("identity/signin", new { email = account.Email, password = ServiceFixture.Password });
        var other = (await otherSignIn.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        using var rotated = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = account.RefreshToken });
        var successor = (await rotated.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;

        // Someone who copied the first token presents it after its owner has rotated it, past the grace for lost answers.
        services.Clock.Advance(beyondTheGrace);
        using var reused = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = account.RefreshToken });
        // The successor was never misused itself. It is refused because presenting its predecessor
        // late revoked the whole chain, so this request must follow the reuse above.
        using var afterReuse = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = successor.RefreshToken });
        using var otherSession = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = other.RefreshToken });

        Assert.Equal(HttpStatusCode.Unauthorized, reused.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, afterReuse.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherSession.StatusCode);
    }

    /// <summary>
    /// When a token that was already exchanged is shown a second time, relative to the grace and to
    /// the use of its successor.
    /// </summary>
    public enum Presentation
    {
        AgainWithinTheGrace,
        AgainAfterTheGrace,
        AgainAfterTheSuccessorWasUsed,
    }

    /// <summary>
    /// Call the tokens A, B and C. Within the grace, A gives B, A again gives the same B, and B
    /// still works. After the grace, A again is refused and B with it. If B was already exchanged
    /// for C, its answer clearly arrived, so A again is refused even within the grace, and C is
    /// revoked too.
    /// </summary>
    [Theory]
    [InlineData(Presentation.AgainWithinTheGrace, HttpStatusCode.OK, HttpStatusCode.OK)]
    [InlineData(Presentation.AgainAfterTheGrace, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized)]
    [InlineData(Presentation.AgainAfterTheSuccessorWasUsed, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized)]
    public async Task ARotatedTokenPresentedAgainGetsTheSameSuccessorOnlyWhileItsAnswerMayHaveBeenLost(Presentation presentation, HttpStatusCode again, HttpStatusCode latestAfterwards)
    {
        var account = await services.SignUpAsync();
        var lost = await refresh(account.RefreshToken);
        // Keeps the newest token of the chain, which is the one to try at the end; it moves on
        // only when the successor is used.
        var latest = lost.RefreshToken;
        if (presentation == Presentation.AgainAfterTheGrace)
        {
            services.Clock.Advance(beyondTheGrace);
        }
        if (presentation == Presentation.AgainAfterTheSuccessorWasUsed)
        {
            latest = (await refresh(lost.RefreshToken)).RefreshToken;
        }

        using var presentedAgain = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = account.RefreshToken });
        // Has to come after the repeated presentation, since it shows what that did to the rest of
        // the family.
        using var afterwards = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = latest });

        Assert.Equal(again, presentedAgain.StatusCode);
        if (again == HttpStatusCode.OK)
        {
            // The same successor, not a second one, so that a retry does not split the chain into
            // two branches.
            Assert.Equal(lost.RefreshToken, (await presentedAgain.Content.ReadFromJsonAsync<ServiceFixture.Session>())!.RefreshToken);
        }
        Assert.Equal(latestAfterwards, afterwards.StatusCode);
    }

    /// <summary>
    /// An unknown, an empty and a missing token all count as a failed credential and get 401,
    /// unlike the malformed bodies tested below, which get 400.
    /// </summary>
    [Theory]
    [InlineData("{\"refreshToken\": \"made-up\"}")]
    [InlineData("{\"refreshToken\": \"\"}")]
    [InlineData("{}")]
    public async Task AnUnknownRefreshTokenIsUnauthorised(string body)
    {
        using var response = await services.SendAsync(HttpMethod.Post, "identity/token", body: body);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task SignOutRevokesTheRefreshToken()
    {
        var account = await services.SignUpAsync();

        using var signOut = await services.Http.PostAsJsonAsync("identity/signout", new { refreshToken = account.RefreshToken });
        // The token has not been used before, so its refusal can only come from the sign-out.
        using var refresh = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = account.RefreshToken });

        Assert.True(signOut.IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
    }

    /// <summary>
    /// The rows cover JSON that breaks off, text that is no JSON, an array in place of an object, a
    /// literal null, and fields of the wrong type. All must end as a 400 with a readable error.
    /// </summary>
    [Theory]
    [InlineData("identity/signup", "{\"email\": ")]
    [InlineData("identity/signin", "not json")]
    [InlineData("identity/token", "[1, 2]")]
    [InlineData("identity/signout", "null")]
    [InlineData("identity/signin", "{\"email\": 5, \"password\": true}")]
    public async Task AMalformedBodyIsABadRequestWithAnErrorText(string path, string body)
    {
        using var response = await services.SendAsync(HttpMethod.Post, path, body: body);
        var answer = await response.Content.ReadFromJsonAsync<JsonElement>();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(JsonValueKind.String, answer.GetProperty("error").ValueKind);
    }

    [Fact]
    public async Task ABodyOverOneMegabyteIsRefused()
    {
        // The password alone fills 1024 * 1024 bytes, so the text around it takes the body over
        // the limit.
        var body = $"{{\"email\": \"big@example.org\", \"password\": \"{new string('x', 1024 * 1024)}\"}}";

        using var request = new HttpRequestMessage(HttpMethod.Post, "identity/signup") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        // Waiting for "100 Continue" lets the refusal arrive before the body is sent, as a careful client would.
        request.Headers.ExpectContinue = true;

        using var response = await services.Http.SendAsync(request);
        // Signing in with the refused address gets the 400 of an unknown account, and shows that
        // the service still answers after cutting off the large body.
        using var retry = await services.Http.PostAsJsonAsync("identity/signin", new { email = "big@example.org", password = "anything at all" });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, retry.StatusCode);
    }

    /// <summary>
    /// Exchanges a token where the exchange is only a step towards the case under test; a refusal
    /// throws here instead of surfacing later as a confusing assertion.
    /// </summary>
    private async Task<ServiceFixture.Session> refresh(string refreshToken)
    {
        using var answer = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
    }
}
