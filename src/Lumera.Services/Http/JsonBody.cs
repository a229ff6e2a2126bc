using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Http;

/// <summary>Reads a JSON request body, refusing malformed and oversized ones before anything changes.</summary>
internal static class JsonBody
{
    /// <summary>The largest body any endpoint accepts.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The largest body of the identity routes: an address, a password or a refresh token never needs more.</summary>
    public const int CredentialBytes = 16 * 1024;

    /// <summary>The largest profile or registration: its fields total a few KB, written out with every character escaped.</summary>
    public const int ProfileBytes = 32 * 1024;

    /// <summary>A body announced at most this long is read without taking one of its client's places.</summary>
    public const int SmallBytes = 4 * 1024;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Reads the body as T; one larger than <paramref name="maxBytes"/> is refused before it is read, one that has not
    /// arrived by the deadline is cut off, and a client already sending as many bodies as it may is told to wait.
    /// </summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request, int maxBytes = MaxBytes)
        where T : class
    {
        // A browser sends text/plain and form bodies from any page without asking first; JSON it must ask for.
        if (!request.HasJsonContentType())
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "The request body must be sent as application/json.");
        }
        if (request.ContentLength > maxBytes)
        {
            throw unread(request, tooLarge(maxBytes));
        }
        if (request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes;
        }
        var reads = request.HttpContext.RequestServices.GetRequiredService<BodyReads>();
        // A small body announced by its length pins next to nothing while it arrives, and the deadline still cuts it:
        // it takes no place, so the requests of many users behind one address (a refresh each) are not turned away.
        using var place = request.ContentLength <= SmallBytes ? null : reads.Enter(request.HttpContext);
        if (place is { IsAcquired: false })
        {
            throw unread(request, new ApiException(StatusCodes.Status429TooManyRequests, "Too many request bodies are being sent at once. Try again in a moment.", TimeSpan.FromSeconds(1)));
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.HttpContext.RequestAborted);
        deadline.CancelAfter(reads.Deadline);
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(request.Body, Options, deadline.Token);
            return value ?? throw new ApiException(StatusCodes.Status400BadRequest, "The request body must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, Describe(e));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw unread(request, tooLarge(maxBytes));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            throw unread(request, new ApiException(StatusCodes.Status408RequestTimeout, $"The request body did not arrive within {reads.Deadline.TotalSeconds:0} seconds."));
        }
    }

    /// <summary>The failure in words a client can act on: the field, never the serializer's type names.</summary>
    public static string Describe(JsonException e) =>
        e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal)
            ? $"The field \"{path[2..]}\" is malformed or of the wrong kind."
            : e.Path is "$" && e.Message.Contains("could not be converted", StringComparison.Ordinal)
                ? "The request body must be a JSON object."
                : "The request body is not valid JSON.";

    /// <summary>The rest of a body left unread is not waited for: the connection closes after the refusal.</summary>
    private static ApiException unread(HttpRequest request, ApiException refusal)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return refusal;
    }

    private static ApiException tooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, maxBytes >= MaxBytes ? "The request body is larger than 1 MB." : $"The request body is larger than {maxBytes / 1024} KB.");
}
