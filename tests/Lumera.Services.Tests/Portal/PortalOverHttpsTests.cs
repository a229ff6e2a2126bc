/*
 * Reads the portal's sign-in form and posts it with the right password to services set up by
 * HttpsAddressFixture, then demands the secure attribute on each cookie that either answer sets.
 * PortalBrowser fetches the form, but a bare HttpClient posts it, with the form's cookie copied
 * over by hand.
 */
namespace Lumera.Services.Tests.Portal;

/// <summary>The portal's cookies where clients reach it over https.</summary>
public sealed class PortalOverHttpsTests : IClassFixture<HttpsAddressFixture>
{
    private readonly HttpsAddressFixture services;

    public PortalOverHttpsTests(HttpsAddressFixture services)
    {
        this.services = services;
    }

    [Fact]
    public async Task EveryCookieIsSecure()
    {
        var user = await services.SignUpAsync();
        using var browser = new PortalBrowser(services);

        var form = await browser.GetAsync("portal/sign-in");
        // A browser sends a secure cookie back over https only; this request stands for that one.
        using var post = new HttpRequestMessage(HttpMethod.Post, "portal/sign-in")
        {
            Content = new FormUrlEncodedContent([new("csrf", form.Csrf), new("email", user.Email), new("password", ServiceFixture.Password)]),
        };
        // Single fails unless the form set exactly one cookie. The split keeps only its name=value
        // pair, since attributes such as the path have no place in a request's Cookie header.
        post.Headers.Add("Cookie", form.SetCookies.Single().Split(';')[0]);
        // Redirects stay off so that the cookies read are those of the sign-in answer itself, not
        // of the page it leads to.
        using var plain = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = services.Http.BaseAddress };
        var signedIn = await PortalBrowser.Page.ReadAsync(await plain.SendAsync(post));

        Assert.All(form.SetCookies.Concat(signedIn.SetCookies), cookie => Assert.Contains("; secure", cookie));
        // Without this, the check above would also pass if signing in had set no session cookie.
        Assert.Contains(signedIn.SetCookies, c => c.StartsWith("lumera_portal=", StringComparison.Ordinal));
    }
}
