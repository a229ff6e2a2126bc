namespace Lumera.Services.Http;

/// <summary>A request that is refused with a status code and an error text, answered as <c>{"error": text}</c>.</summary>
internal sealed class ApiException : Exception
{
    public ApiException(int statusCode, string message, TimeSpan? retryAfter = null)
        : base(message)
    {
        StatusCode = statusCode;
        RetryAfter = retryAfter;
    }

    public int StatusCode { get; }

    /// <summary>When the client may try again, sent as "Retry-After" in whole seconds.</summary>
    public TimeSpan? RetryAfter { get; }
}
