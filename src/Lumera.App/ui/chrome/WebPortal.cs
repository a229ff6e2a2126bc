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

    public static void Reset() => current().webPortalBaseUrl = null;

    /// <summary>The page of <paramref name="destination"/> for the user; the token is escaped so it cannot change the address.</summary>
    public static string PageUrl(WebView.WebViewDestination destination, string? userId, string? token)
    {
        var id = Uri.EscapeDataString(userId ?? string.Empty);
        var key = Uri.EscapeDataString(token ?? string.Empty);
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
