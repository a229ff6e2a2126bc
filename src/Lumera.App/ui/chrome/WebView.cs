using System.Globalization;
using Halcyonworks.Caching;
using Lumera.Engine;

/// <summary>Opens the web portal's pages for the signed-in user, and clears the app's cache, for buttons.</summary>
/// <remarks>On the desktop the pages open in the system's browser, which keeps its own look and cache.</remarks>
public sealed class WebView : Component
{
    public WebViewDestination webViewDestination;

    /// <summary>The address last opened.</summary>
    public string? url;

    /// <summary>Where pages open; the system's browser unless set.</summary>
    public IBrowserLauncher? browser;

    /// <summary>Shows what a cache clear freed; optional.</summary>
    public TextView? cacheStatusText;

    public enum WebViewDestination
    {
        ProjectList = 0,
        AccountDetails = 1,
        Help = 2,
        PrivacyPolicy = 3,
    }

    public void OpenWebView()
    {
        var authentication = Authentication.Instance;
        var userId = authentication?.UserId;
        url = WebPortal.PageUrl(webViewDestination, userId, authentication?.UserToken);
        Game.Log.Info($"Authentication.Instance.UserId: {userId}");
        (browser ??= new SystemBrowser(Game.Log)).Open(url);
    }

    /// <summary>Empties the app's disk cache and says how much it freed.</summary>
    public void OnClearCacheClicked()
    {
        var cache = new DiskCache(Game);
        cache.WaitForWrites();
        var before = CacheSize.Bytes(DiskCache.FolderOf(Game));
        cache.ClearCache();
        var freed = Math.Max(0, before - CacheSize.Bytes(DiskCache.FolderOf(Game)));
        var message = string.Format(CultureInfo.InvariantCulture, "Cache cleared: {0} freed.", CacheSize.Describe(freed));
        Game.Log.Info(message);
        if (cacheStatusText is not null)
        {
            cacheStatusText.Text = message;
        }
    }
}
