using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumera.Services.Http;

/// <summary>Turns refused requests and unexpected failures into <c>{"error": ...}</c> answers.</summary>
internal sealed class ErrorHandling
{
    private readonly RequestDelegate next;
    private readonly ILogger<ErrorHandling> logger;

    public ErrorHandling(RequestDelegate next, ILogger<ErrorHandling> logger)
    {
        this.next = next;
        this.logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiException e) when (!context.Response.HasStarted)
        {
            if (e.RetryAfter is { } wait)
            {
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            await ApiError.WriteAsync(context.Response, e.StatusCode, e.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var text = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request body is larger than 1 MB." : "The request is malformed.";
            await ApiError.WriteAsync(context.Response, e.StatusCode, text);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The path may carry a token (portal pages), so only the failure itself is logged.
            logger.LogError(e, "A request failed: {Message}", e.Message);
            await ApiError.WriteAsync(context.Response, StatusCodes.Status500InternalServerError, "The service failed to handle the request.");
        }
    }
}
