/*
 * Opens portal pages through WebView in a launched, signed-in app and examines the address that a
 * RecordingBrowser receives. Each test gets its own SignInWorld, started before it and disposed
 * after it. One test requests the recorded address over HTTP to see how the portal treats the
 * code; the other stops the services first and expects a text for the user instead of a page.
 */
using System.Net;
using Lumera.App.Tests.Ui;
using Lumera.Engine;

namespace Lumera.App.Tests.Accounts;

/// <summary>The Help's portal buttons against the real account API and portal: a one-time code in the address, never the ID token.</summary>
public sealed class PortalLinkTests : IAsyncLifetime
{
    private SignInWorld world = null!;

    public async Task InitializeAsync() => world = await SignInWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Theory]
    [InlineData(WebView.WebViewDestination.ProjectList, "/portal/projects")]
    [InlineData(WebView.WebViewDestination.AccountDetails, "/portal/account")]
    [InlineData(WebView.WebViewDestination.Help, "/portal/help")]
    public async Task APageOpensWithACodeThatWorksOnceAndTheTokenStaysInTheApp(WebView.WebViewDestination destination, string page)
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch();
        app.LogInToMain(email);
        var token = app.Authentication.UserToken!;
        var browser = new RecordingBrowser();
        var view = new SceneObject("Portal").AddComponent<WebView>(w =>
        {
            w.webViewDestination = destination;
            w.browser = browser;
        });

        view.OpenWebView();
        // OpenWebView returns before the code has come, so frames are stepped until an address is
        // recorded.
        app.StepUntil(() => browser.Opened.Count > 0);
        // Without cookies, so the second request is another browser trying the same link.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var first = await http.GetAsync(browser.Opened[0]);
        using var second = await http.GetAsync(browser.Opened[0]);

        var opened = Assert.Single(browser.Opened);
        Assert.StartsWith(world.WebPortalBaseUrl + "/project/", opened);
        Assert.DoesNotContain(token, opened);
        // The token's third dot-separated part, the signature in a JWT, is searched for by itself,
        // so an address carrying only that piece fails too.
        Assert.DoesNotContain(token.Split('.')[2], opened);
        // Redirects are not followed by this client; otherwise the page's own answer would hide
        // this status and its Location.
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.Equal(page, first.Headers.Location?.OriginalString);
        // The first request used the code up, so the identical second one gets 401.
        Assert.Equal(HttpStatusCode.Unauthorized, second.StatusCode);
        // The address contains the code, so it has to stay out of the log just like the token.
        Assert.DoesNotContain(app.Log, line => line.Message.Contains(token) || line.Message.Contains(opened));
    }

    [Fact]
    public async Task WithoutAnAnswerFromTheAccountApiNoPageOpensAndTheUserIsToldWhy()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch();
        app.LogInToMain(email);
        var browser = new RecordingBrowser();
        var message = ControlFactory.CreateText(new SceneObject("Canvas").AddComponent<Canvas>().Transform, "Message", string.Empty, 14, new(300, 20));
        var view = new SceneObject("Portal").AddComponent<WebView>(w =>
        {
            w.webViewDestination = WebView.WebViewDestination.Help;
            w.browser = browser;
            w.messageText = message;
        });
        // Stopped only after the login is complete, so that what fails is the request for the code
        // and not the sign-in.
        await world.StopServicesAsync();

        view.OpenWebView();
        // The message starts empty, so any text ends the wait; which text it is gets checked
        // below.
        app.StepUntil(() => message.Text.Length > 0);

        Assert.Empty(browser.Opened);
        Assert.Equal(WebView.NoCodeText, message.Text);
    }
}
