using Lumera.Engine;

/// <summary>The running game's <see cref="WebPortalAddress"/>: the web portal's base address and its pages.</summary>
/// <remarks>The program sets the base address of its game once at start-up, as it does the data services'; each game has its own.</remarks>
public static class WebPortal
{
    /// <exception cref="InvalidOperationException">No game is running, or its address is not configured.</exception>
    public static string BaseUrl => current().BaseUrl;

    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static void Configure(string webPortalBaseUrl) => current().Configure(webPortalBaseUrl);

    public static void Reset() => current().Reset();

    /// <summary>The page of <paramref name="destination"/> for the user; the token is escaped so it cannot change the address.</summary>
    public static string PageUrl(WebView.WebViewDestination destination, string? userId, string? token) => current().PageUrl(destination, userId, token);

    public static WebPortalAddress Of(Game game) => game.Services.Get<WebPortalAddress>();

    private static WebPortalAddress current() => Of(Game.Running);
}
