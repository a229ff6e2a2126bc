/*
 * Drives the portal over HTTP, mostly through PortalBrowser, and checks what its answers say,
 * which cookies they set and what the request log keeps. One group of tests opens pages with a
 * one-time code, which codeAsync obtains from the account API for an ID token; another signs in or
 * posts through the forms with their CSRF tokens. The last group sends awkward paths and searches
 * the captured log lines. The tests share one ServiceFixture, so its clock, accounts and log carry
 * over from one test to the next, and log checks must find their own lines.
 */
using System.Net;
using System.Text.Json;
using Lumera.Services.Tests.Projects;

namespace Lumera.Services.Tests.Portal;

/// <summary>The portal's one-time links, its sign-in and session, its forms' CSRF tokens, its pages' policy, and the request log.</summary>
public sealed class PortalTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public PortalTests(ServiceFixture services)
    {
        this.services = services;
    }

    [Theory]
    [InlineData("portal/project/project-list/{code}?app=1", "/portal/projects", "Urban trees")]
    [InlineData("portal/project/user/{user}?app=1&token={code}", "/portal/account", "demo@lumera.local")]
    [InlineData("portal/project/support?app=1&token={code}", "/portal/help", "dataset panel")]
    public async Task AOneTimeCodeOpensItsPageOnceAndBecomesTheBrowsersSession(string link, string page, string shows)
    {
        var demo = await services.SignInDemoAsync();
        var code = await codeAsync(demo.IdToken);
        // The three links place the code differently and only one has {user}; Replace leaves a
        // text without the placeholder unchanged.
        var address = link.Replace("{code}", code).Replace("{user}", demo.UserId);
        using var browser = new PortalBrowser(services);
        // The link is tried again from a second browser, so the refusal can't be mixed up with the
        // session that the first browser already holds.
        using var another = new PortalBrowser(services);

        var opened = await browser.GetAsync(address);
        // This request carries no code, so it succeeds only through the cookie that the redirect
        // set.
        var shown = await browser.GetAsync(page.TrimStart('/'));
        var again = await another.GetAsync(address);

        Assert.Equal(HttpStatusCode.Redirect, opened.Status);
        Assert.Equal(page, opened.Location);
        var cookie = Assert.Single(opened.SetCookies, c => c.StartsWith("lumera_portal=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie);
        Assert.Contains("samesite=strict", cookie);
        Assert.Contains("path=/portal", cookie);
        // The counterpart of PortalOverHttpsTests: a browser would not send a secure cookie back
        // over plain http, and the session would be lost.
        Assert.DoesNotContain("secure", cookie);
        Assert.Equal(HttpStatusCode.OK, shown.Status);
        Assert.Contains(shows, shown.Html);
        Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        Assert.Contains("expired or was used already", again.Html);
        // A refused code must not start a session either, so the answer's cookies are checked as
        // well as its status.
        Assert.DoesNotContain(again.SetCookies, c => c.StartsWith("lumera_portal=", StringComparison.Ordinal));
    }

    /// <summary>
    /// What the link carries in place of a live code. All four cases must end the same way, with a
    /// 401 that offers the sign-in page.
    /// </summary>
    public enum Key
    {
        CodeAfterAMinute,
        IdToken,
        Tampered,
        Missing,
    }

    [Theory]
    [InlineData(Key.CodeAfterAMinute)]
    [InlineData(Key.IdToken)]
    [InlineData(Key.Tampered)]
    [InlineData(Key.Missing)]
    public async Task OnlyALiveCodeOpensAPage(Key key)
    {
        var demo = await services.SignInDemoAsync();
        var code = await codeAsync(demo.IdToken);
        if (key == Key.CodeAfterAMinute)
        {
            // One second past the 60 that codeAsync asserts as the code's lifetime. The clock
            // belongs to the shared fixture and is not turned back here, so later tests run at the
            // later time.
            services.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        // Tampering keeps the length and swaps the last two characters, so a code ending in "xyz9"
        // would end in "xyAA". The ID token is genuine but is not a code, and Missing leaves the
        // token parameter present but empty.
        var text = key switch { Key.CodeAfterAMinute => code, Key.IdToken => demo.IdToken, Key.Tampered => code[..^2] + "AA", _ => "" };
        using var browser = new PortalBrowser(services);

        var page = await browser.GetAsync($"portal/project/support?app=1&token={text}");
        // Shows that the refused link left no session behind: without one, the project list
        // redirects to the sign-in page.
        var projects = await browser.GetAsync("portal/projects");

        Assert.Equal(HttpStatusCode.Unauthorized, page.Status);
        Assert.Contains("Sign in", page.Html);
        Assert.Equal("/portal/sign-in", projects.Location);
    }

    /// <summary>
    /// A null in the last column marks a page that needs a session; the browser has none, so it
    /// must be sent to the sign-in page.
    /// </summary>
    [Theory]
    [InlineData("portal/sign-in", HttpStatusCode.OK, "Password")]
    [InlineData("portal/privacy-policy", HttpStatusCode.OK, "Privacy policy")]
    [InlineData("portal/projects", HttpStatusCode.Redirect, null)]
    [InlineData("portal/account", HttpStatusCode.Redirect, null)]
    public async Task PagesAreServerMadeHtmlUnderAStrictPolicyWithAStylesheetOfTheirOwn(string path, HttpStatusCode expected, string? shows)
    {
        using var browser = new PortalBrowser(services);

        var page = await browser.GetAsync(path);
        using var stylesheet = await services.Http.GetAsync("portal/portal.css");

        Assert.Equal(expected, page.Status);
        if (shows is not null)
        {
            Assert.Equal("text/html", page.Response.Content.Headers.ContentType?.MediaType);
            Assert.Contains(shows, page.Html);
            Assert.Contains("<link rel=\"stylesheet\" href=\"/portal/portal.css\">", page.Html);
            // The policy below allows neither scripts nor inline styles, so a browser would ignore
            // them; the page must not rely on any.
            Assert.DoesNotContain("<script", page.Html);
            Assert.DoesNotContain(" style=", page.Html);
        }
        else
        {
            Assert.Equal("/portal/sign-in", page.Location);
        }
        // From here on the checks apply to redirects too, not only to pages with a body.
        Assert.Equal("no-store", page.Response.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", Assert.Single(page.Response.Headers.GetValues("X-Content-Type-Options")));
        var policy = Assert.Single(page.Response.Headers.GetValues("Content-Security-Policy"));
        // Compared as a whole, so any added or loosened directive fails the test. With default-src
        // at 'none', it is style-src 'self' that lets the portal's own stylesheet load.
        Assert.Equal("default-src 'none'; style-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'", policy);
        Assert.Equal("text/css", stylesheet.Content.Headers.ContentType?.MediaType);
    }

    public enum SignIn
    {
        Right,
        WrongPassword,
        WithoutTheFormsCookie,
    }

    [Theory]
    [InlineData(SignIn.Right, HttpStatusCode.Redirect, null)]
    [InlineData(SignIn.WrongPassword, HttpStatusCode.BadRequest, "The e-mail address or the password is wrong.")]
    [InlineData(SignIn.WithoutTheFormsCookie, HttpStatusCode.Forbidden, "The form has expired")]
    public async Task TheSignInFormStartsASessionOnlyForTheRightPasswordFromItsOwnPage(SignIn attempt, HttpStatusCode expected, string? message)
    {
        var user = await services.SignUpAsync();
        using var browser = new PortalBrowser(services);
        var form = await browser.GetAsync("portal/sign-in");
        if (attempt == SignIn.WithoutTheFormsCookie)
        {
            // Marking a cookie as expired makes its container drop it. The csrf field is still
            // posted with its right value, so the missing cookie alone must cause the 403.
            foreach (Cookie cookie in browser.Cookies.GetAllCookies())
            {
                cookie.Expired = true;
            }
        }

        var answer = await browser.PostAsync("portal/sign-in", ("csrf", form.Csrf), ("email", user.Email), ("password", attempt == SignIn.WrongPassword ? "wrong password" : ServiceFixture.Password));
        // Asked after each attempt, to see whether a session really exists whatever the form's
        // answer claimed.
        var projects = await browser.GetAsync("portal/projects");

        Assert.Equal(expected, answer.Status);
        if (message is null)
        {
            Assert.Equal("/portal/projects", answer.Location);
            Assert.Equal(HttpStatusCode.OK, projects.Status);
            // The account was just signed up and has no projects, so this text shows that the list
            // was made for a signed-in user.
            Assert.Contains("You do not belong to any project yet", projects.Html);
        }
        else
        {
            Assert.Contains(message, answer.Html);
            Assert.Equal("/portal/sign-in", projects.Location);
        }
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Forbidden)]
    [InlineData("not-the-token", HttpStatusCode.Forbidden)]
    [InlineData("{token}", HttpStatusCode.Redirect)]
    public async Task AFormChangesSomethingOnlyWithTheSessionsCsrfToken(string? csrf, HttpStatusCode expected)
    {
        var user = await services.SignUpAsync();
        using var browser = new PortalBrowser(services);
        // Only a sign-in that answers with a Location matches the pattern; any other answer throws
        // here, before the CSRF cases could pass or fail for the wrong reason. The page behind
        // that Location supplies the session's token.
        var list = await browser.SignInAsync(user.Email, ServiceFixture.Password) is { Location: { } location } ? await browser.GetAsync(location.TrimStart('/')) : throw new InvalidOperationException("Not signed in.");

        // Null leaves the csrf field out altogether, "not-the-token" is sent as it stands, and
        // "{token}" becomes the token from the page.
        var fields = csrf is null ? new[] { ("name", "Mine") } : [("csrf", csrf.Replace("{token}", list.Csrf)), ("name", "Mine")];
        var answer = await browser.PostAsync("portal/projects", fields);
        var projects = await services.ProjectListAsync(user);

        Assert.Equal(expected, answer.Status);
        // The user is new, so the count starts at zero: one project after the accepted form, none
        // after a refused one. The list is read through the account API, independently of the
        // portal's answer.
        Assert.Equal(expected == HttpStatusCode.Redirect ? 1 : 0, projects.GetArrayLength());
    }

    /// <summary>
    /// Trades an ID token for a portal code and throws on a failing status. It also pins the
    /// lifetime at 60 seconds, on which the 61-second step of OnlyALiveCodeOpensAPage depends.
    /// </summary>
    private async Task<string> codeAsync(string idToken)
    {
        using var response = await services.SendAsync(HttpMethod.Post, "account/portal-code", idToken);
        response.EnsureSuccessStatusCode();
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(60, answer.GetProperty("expiresIn").GetInt32());
        return answer.GetProperty("code").GetString()!;
    }

    [Fact]
    public async Task NoTokenOrPasswordReachesTheLog()
    {
        var demo = await services.SignInDemoAsync();
        var token = demo.IdToken;
        // The token goes into the path, into the query and, as SendAsync's last argument, along
        // with each request, so every one of these routes to the log is tried.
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

        // A copy is taken once, so that all the checks below look at the same lines.
        var lines = services.Log.Lines.ToList();

        // These two show that the requests were logged at all; the absence check would pass on an
        // empty log.
        Assert.Contains(lines, l => l.Contains("/portal/project/project-list/"));
        Assert.Contains(lines, l => l.Contains("/portal/project/support"));
        // The token's third dot-separated part is searched for on its own as well, so a token that
        // was only partly masked is found too.
        Assert.DoesNotContain(lines, l => l.Contains(token) || l.Contains(token.Split('.')[2]) || l.Contains(demo.RefreshToken) || l.Contains("lumera-demo"));
    }

    /// <summary>
    /// The paths stray from the portal's usual links, by a doubled slash, a ";x=1" or a token in
    /// another place, so masking can't depend on a matching route.
    /// </summary>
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

        // The path decodes to a carriage return, a line feed, an escape and a delete character.
        // Written raw, the line break would make the rest look like a log entry of its own.
        var line = Assert.Single(services.Log.Lines, l => l.Contains("/portal/x"));
        Assert.DoesNotContain(line, c => c is '\r' or '\n' or '\x1b' or '\x7f');
        // Each control character appears as a visible escape, such as \x0d for %0D. The invented
        // 200 stays inside the path, and the real status, 404, follows it.
        Assert.Contains("/portal/x\\x0d\\x0a2026-06-01 GET /portal/privacy-policy 200\\x1b[2J\\x7f 404", line);
    }

    [Theory]
    [InlineData("%E2%80%A8", "\\u2028")]
    [InlineData("%E2%80%A9", "\\u2029")]
    [InlineData("%E2%80%AE", "\\u202e")]
    [InlineData("%E2%81%A6", "\\u2066")]
    public async Task LineSeparatorsAndDirectionMarksInAPathAreEscapedInTheLog(string encoded, string escaped)
    {
        // A random marker picks out this case's line in the log that all the tests share.
        var marker = Guid.NewGuid().ToString("N");

        (await services.Http.GetAsync($"portal/{marker}{encoded}gnp.exe")).Dispose();

        var line = Assert.Single(services.Log.Lines, l => l.Contains(marker));
        Assert.DoesNotContain(line, c => c is '\u2028' or '\u2029' or '\u202e' or '\u2066');
        Assert.Contains($"/portal/{marker}{escaped}gnp.exe 404", line);
    }
}
