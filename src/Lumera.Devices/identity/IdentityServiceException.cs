using System.Net;

/// <summary>An identity operation failed; the message is the service's own text, or the generic internal error.</summary>
public sealed class IdentityServiceException : Exception
{
    public IdentityServiceException(string message, HttpStatusCode? statusCode = null, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The service's status code when it answered; null when it could not be reached.</summary>
    public HttpStatusCode? StatusCode { get; }
}
