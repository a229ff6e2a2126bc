using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Http;

/// <summary>Reads a JSON request body, refusing malformed and oversized ones before anything changes.</summary>
internal static class JsonBody
{
    /// <summary>The largest body any endpoint accepts.</summary>
    public const int MaxBytes = 1024 * 1024;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static async Task<T> ReadAsync<T>(HttpRequest request)
        where T : class
    {
        // A browser sends text/plain and form bodies from any page without asking first; JSON it must ask for.
        if (!request.HasJsonContentType())
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "The request body must be sent as application/json.");
        }
        if (request.ContentLength > MaxBytes)
        {
            throw tooLarge();
        }
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(request.Body, Options, request.HttpContext.RequestAborted);
            return value ?? throw new ApiException(StatusCodes.Status400BadRequest, "The request body must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, Describe(e));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw tooLarge();
        }
    }

    /// <summary>The failure in words a client can act on: the field, never the serializer's type names.</summary>
    public static string Describe(JsonException e) =>
        e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal)
            ? $"The field \"{path[2..]}\" is malformed or of the wrong kind."
            : e.Path is "$" && e.Message.Contains("could not be converted", StringComparison.Ordinal)
                ? "The request body must be a JSON object."
                : "The request body is not valid JSON.";

    private static ApiException tooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, "The request body is larger than 1 MB.");
}
