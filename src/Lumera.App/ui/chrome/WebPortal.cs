using Lumera.Engine;

/// <summary>The running game's <see cref="WebPortalAddress"/>: the web portal's base address and its pages.</summary>
/// <remarks>The program sets the base address of its game once at start-up, as it does the data services'; each game has its own.</remarks>
public static class WebPortal
{
    /// <exception cref="InvalidOperationException">No game is running, or its address is not configured.</exception>
    public static string BaseUrl => current().BaseUrl;

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static void Configure(string webPortalBaseUrl) => current().Configure(webPortalBaseUrl);

    /// <summary>Why pages at <paramref name="baseUrl"/> are not opened, or null: only https, or plain http on this machine, where nobody on the way reads the link.</summary>
    public static string? RefusalFor(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            ? null
            : $"Portal pages open only over https: {uri?.Host ?? baseUrl} is reached over plain http.";

    public static void Reset() => current().Reset();

    /// <summary>
    /// The page of <paramref name="destination"/> for the user, opened with a one-time <paramref name="code"/> (never
    /// the ID token) where the page needs the user; both are escaped so they cannot change the address.
    /// </summary>
    public static string PageUrl(WebView.WebViewDestination destination, string? userId, string? code) => current().PageUrl(destination, userId, code);

    public static WebPortalAddress Of(Game game) => game.Services.Get<WebPortalAddress>();

    private static WebPortalAddress current() => Of(Game.Running);
}
