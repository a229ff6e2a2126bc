namespace Halcyonworks.Networking;

/// <summary>One load on its way through a middleware stack: what was asked for and what came back.</summary>
public sealed class Request
{
    /// <summary>Why the transfer failed, set by the middleware that performed it; null while nothing failed.</summary>
    public string? error;

    /// <summary>The response's validator: the ETag its service sent, or that of the cached copy offered in "If-None-Match"; null for none.</summary>
    public string? etag;

    /// <summary>When the response stops being valid (UTC); none unless a middleware sets it on the way back.</summary>
    public DateTime? expiration;

    /// <summary>The request headers; filled by middlewares, never replaced.</summary>
    public readonly Dictionary<string, string> headers = new(StringComparer.Ordinal);

    /// <summary>True until the loader has finished the request.</summary>
    public bool inProgress;

    public Action<string?>? onFinish;

    public Action<string>? onError;

    /// <summary>How long the server asked to wait before the next try, when its refusal said.</summary>
    public TimeSpan? retryAfter;

    /// <summary>The HTTP status of the transfer, 0 while none ran or none answered.</summary>
    public long statusCode;

    /// <summary>The body text; the first middleware that sets it ends the forward pass.</summary>
    public string? response;

    /// <summary>The address, also the key a cache stores the response under.</summary>
    public string url;

    /// <summary>The tag a cached copy must carry to be used; null disables caching.</summary>
    public string? version;

    public Request(string url, string? version)
    {
        this.url = url;
        this.version = version;
    }
}
