/// <summary>The web portal's base address and its pages for the app.</summary>
public sealed class WebPortalAddress
{
    private string? baseUrl;

    public string BaseUrl => baseUrl ?? throw new InvalidOperationException("The web portal's address is not configured.");

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public void Configure(string webPortalBaseUrl)
    {
        if (!SystemBrowser.IsWebAddress(webPortalBaseUrl))
        {
            throw new ArgumentException($"\"{webPortalBaseUrl}\" is not an http or https address.", nameof(webPortalBaseUrl));
        }
        baseUrl = webPortalBaseUrl.TrimEnd('/');
    }

    public void Reset() => baseUrl = null;

    /// <summary>
    /// The page of <paramref name="destination"/> for the user, opened with a one-time <paramref name="code"/> (never
    /// the ID token) where the page needs the user; both are escaped so they cannot change the address.
    /// </summary>
    public string PageUrl(WebView.WebViewDestination destination, string? userId, string? code)
    {
        var id = Uri.EscapeDataString(userId ?? string.Empty);
        var key = Uri.EscapeDataString(code ?? string.Empty);
        return destination switch
        {
            WebView.WebViewDestination.ProjectList => $"{BaseUrl}/project/project-list/{key}?app=1",
            WebView.WebViewDestination.AccountDetails => $"{BaseUrl}/project/user/{id}?app=1&token={key}",
            WebView.WebViewDestination.Help => $"{BaseUrl}/project/support?app=1&token={key}",
            WebView.WebViewDestination.PrivacyPolicy => $"{BaseUrl}/privacy-policy",
            _ => throw new ArgumentOutOfRangeException(nameof(destination)),
        };
    }
}
