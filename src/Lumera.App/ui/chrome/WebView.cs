using System.Collections;
using System.Globalization;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

/// <summary>Opens the web portal's pages for the signed-in user, and clears the app's cache, for buttons.</summary>
/// <remarks>
/// On the desktop the pages open in the system's browser, which keeps its own look and cache. The ID token never
/// leaves the app's own requests: a page that needs the user opens with a one-time code the account API gives for it.
/// </remarks>
public sealed class WebView : Component
{
    public const string NoCodeText = "The page could not be opened: the account service did not answer. Try again in a moment.";
    public const string NoBrowserText = "The browser could not be started; see the log (F2).";

    public WebViewDestination webViewDestination;

    /// <summary>The address last opened.</summary>
    public string? url;

    /// <summary>Where pages open; the system's browser unless set.</summary>
    public IBrowserLauncher? browser;

    /// <summary>Shows what a cache clear freed; optional.</summary>
    public TextView? cacheStatusText;

    /// <summary>Tells the user why a page did not open; optional.</summary>
    public TextView? messageText;

    public enum WebViewDestination
    {
        ProjectList = 0,
        AccountDetails = 1,
        Help = 2,
        PrivacyPolicy = 3,
    }

    public void OpenWebView()
    {
        var userId = Authentication.Instance?.UserId;
        Game.Log.Info($"Authentication.Instance.UserId: {userId}");
        if (WebPortal.RefusalFor(WebPortal.BaseUrl) is { } refusal)
        {
            tell(refusal);
            return;
        }
        tell(string.Empty);
        if (webViewDestination == WebViewDestination.PrivacyPolicy)
        {
            StartRoutine(open(WebPortal.PageUrl(webViewDestination, userId, null)));
            return;
        }
        StartRoutine(openWithCode(userId));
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

    private IEnumerator openWithCode(string? userId)
    {
        var request = WebRequest.PostJson(DataApi.PortalCodeUrl(), "{}");
        yield return request.Send();
        Singleton<Authentication>.Of(Game)?.NoteRefusal(request);
        if (request.IsError || codeOf(request.Text) is not { } code)
        {
            Game.Log.Warning($"No one-time code for the portal page ({request.StatusCode.ToString(CultureInfo.InvariantCulture)}): {request.Error}");
            tell(NoCodeText);
            yield break;
        }
        yield return open(WebPortal.PageUrl(webViewDestination, userId, code));
    }

    private IEnumerator open(string address)
    {
        url = address;
        var opening = (browser ??= new SystemBrowser(Game.Log)).OpenAsync(address);
        yield return opening;
        if (!opening.Result)
        {
            tell(NoBrowserText);
        }
    }

    private static string? codeOf(string text)
    {
        try
        {
            using var answer = JsonDocument.Parse(text);
            return answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
                ? code.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void tell(string message)
    {
        if (message.Length > 0)
        {
            Game.Log.Warning(message);
        }
        if (messageText is not null)
        {
            messageText.Text = message;
        }
    }
}
