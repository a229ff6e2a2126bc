/// <summary>The web portal's base address and its pages for the app.</summary>
/// <remarks>The program sets the base address of its game once at start-up, as it does the data services'; each game has its own.</remarks>
public static class WebPortal
{
    public static string BaseUrl => UiState.CurrentOrNull?.webPortalBaseUrl ?? throw new InvalidOperationException("The web portal's address is not configured.");

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static void Configure(string webPortalBaseUrl)
    {
        if (!SystemBrowser.IsWebAddress(webPortalBaseUrl))
        {
            throw new ArgumentException($"\"{webPortalBaseUrl}\" is not an http or https address.", nameof(webPortalBaseUrl));
        }
        current().webPortalBaseUrl = webPortalBaseUrl.TrimEnd('/');
    }

    /// <summary>Why pages at <paramref name="baseUrl"/> are not opened, or null: only https, or plain http on this machine, where nobody on the way reads the link.</summary>
    public static string? RefusalFor(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            ? null
            : $"Portal pages open only over https: {uri?.Host ?? baseUrl} is reached over plain http.";

    public static void Reset() => current().webPortalBaseUrl = null;

    /// <summary>
    /// The page of <paramref name="destination"/> for the user, opened with a one-time <paramref name="code"/> (never
    /// the ID token) where the page needs the user; both are escaped so they cannot change the address.
    /// </summary>
    public static string PageUrl(WebView.WebViewDestination destination, string? userId, string? code)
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

    private static UiState current() => UiState.CurrentOrNull ?? throw new InvalidOperationException("No game is running.");
}
