using System.Net;

namespace Lumera.Services.Tests.Portal;

/// <summary>The portal pages' token checks and the request log.</summary>
public sealed class PortalTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public PortalTests(ServiceFixture services)
    {
        this.services = services;
    }

    public enum Token
    {
        Own,
        Invalid,
        Missing,
    }

    [Theory]
    [InlineData("portal/project/project-list/{token}?app=1", Token.Own, HttpStatusCode.OK, "Urban trees")]
    [InlineData("portal/project/project-list/{token}?app=1", Token.Invalid, HttpStatusCode.Unauthorized, "Sign in again")]
    [InlineData("portal/project/user/{user}?app=1&token={token}", Token.Own, HttpStatusCode.OK, "demo@lumera.local")]
    [InlineData("portal/project/user/{user}?app=1&token={token}", Token.Invalid, HttpStatusCode.Unauthorized, "Sign in again")]
    [InlineData("portal/project/user/{user}?app=1", Token.Missing, HttpStatusCode.Unauthorized, "Sign in again")]
    [InlineData("portal/project/user/someone-else?app=1&token={token}", Token.Own, HttpStatusCode.Forbidden, "not your account")]
    [InlineData("portal/project/support?app=1&token={token}", Token.Own, HttpStatusCode.OK, "dataset panel")]
    [InlineData("portal/project/support?app=1&token={token}", Token.Invalid, HttpStatusCode.Unauthorized, "Sign in again")]
    [InlineData("portal/privacy-policy", Token.Missing, HttpStatusCode.OK, "Privacy policy")]
    public async Task PagesCheckTheTokenTheyCarry(string path, Token token, HttpStatusCode expected, string shows)
    {
        var demo = await services.SignInDemoAsync();
        var text = token == Token.Own ? demo.IdToken : demo.IdToken[..^3] + "AAA";

        using var response = await services.Http.GetAsync(path.Replace("{token}", text).Replace("{user}", demo.UserId));
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(shows, page);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
    }

    [Fact]
    public async Task NoTokenOrPasswordReachesTheLog()
    {
        var demo = await services.SignInDemoAsync();
        var token = demo.IdToken;
        foreach (var path in new[]
        {
            $"portal/project/project-list/{token}?app=1",
            $"portal/project/user/{demo.UserId}?app=1&token={token}",
            $"portal/project/support?app=1&token={token}",
            $"account/user/{demo.UserId}",
        })
        {
            (await services.SendAsync(HttpMethod.Get, path, token)).Dispose();
        }
        (await services.SendAsync(HttpMethod.Post, "identity/token", body: $"{{\"refreshToken\": \"{demo.RefreshToken}\"}}")).Dispose();

        var lines = services.Log.Lines.ToList();

        Assert.Contains(lines, l => l.Contains("/portal/project/project-list/"));
        Assert.Contains(lines, l => l.Contains("/portal/project/support"));
        Assert.DoesNotContain(lines, l => l.Contains(token) || l.Contains(token.Split('.')[2]) || l.Contains(demo.RefreshToken) || l.Contains("lumera-demo"));
    }

    [Theory]
    [InlineData("portal//project/project-list/{token}")]
    [InlineData("portal/project/project-list;x=1/{token}")]
    [InlineData("portal/project/support/{token}")]
    [InlineData("data/{token}/dem")]
    public async Task ATokenAnywhereInAPathIsMaskedInTheLog(string path)
    {
        var demo = await services.SignInDemoAsync();

        (await services.Http.GetAsync(path.Replace("{token}", demo.IdToken))).Dispose();

        Assert.DoesNotContain(services.Log.Lines, l => l.Contains(demo.IdToken.Split('.')[1]) || l.Contains(demo.IdToken.Split('.')[2]));
        Assert.Contains(services.Log.Lines, l => l.Contains("GET /" + path.Replace("{token}", "***")));
    }

    [Fact]
    public async Task ControlCharactersInAPathCannotForgeALogLine()
    {
        (await services.Http.GetAsync("portal/x%0D%0A2026-06-01 GET /portal/privacy-policy 200%1B[2J%7F")).Dispose();

        var line = Assert.Single(services.Log.Lines, l => l.Contains("/portal/x"));
        Assert.DoesNotContain(line, c => c is '\r' or '\n' or '\x1b' or '\x7f');
        Assert.Contains("/portal/x\\x0d\\x0a2026-06-01 GET /portal/privacy-policy 200\\x1b[2J\\x7f 404", line);
    }

    [Theory]
    [InlineData("%E2%80%A8", "\\u2028")]
    [InlineData("%E2%80%A9", "\\u2029")]
    [InlineData("%E2%80%AE", "\\u202e")]
    [InlineData("%E2%81%A6", "\\u2066")]
    public async Task LineSeparatorsAndDirectionMarksInAPathAreEscapedInTheLog(string encoded, string escaped)
    {
        var marker = Guid.NewGuid().ToString("N");

        (await services.Http.GetAsync($"portal/{marker}{encoded}gnp.exe")).Dispose();

        var line = Assert.Single(services.Log.Lines, l => l.Contains(marker));
        Assert.DoesNotContain(line, c => c is '\u2028' or '\u2029' or '\u202e' or '\u2066');
        Assert.Contains($"/portal/{marker}{escaped}gnp.exe 404", line);
    }
}
