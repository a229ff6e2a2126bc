using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Http;

/// <summary>The limits on costly work: password hashing runs on few threads at once, so everything else stays fast.</summary>
internal static class Limits
{
    public const string PasswordHashing = "password-hashing";

    public static IServiceCollection AddLimits(this IServiceCollection services, ServiceSettings settings) =>
        services.AddRateLimiter(limiter =>
        {
            // Full means "come back in a moment" at once; a queue would only hold connections and memory.
            limiter.AddConcurrencyLimiter(PasswordHashing, hashing =>
            {
                hashing.PermitLimit = settings.HashingConcurrency;
                hashing.QueueLimit = 0;
            });
            limiter.OnRejected = (context, cancellationToken) =>
            {
                var response = context.HttpContext.Response;
                response.Headers.RetryAfter = "1";
                return new ValueTask(ApiError.WriteAsync(response, StatusCodes.Status503ServiceUnavailable, "The service is busy checking passwords. Try again in a moment."));
            };
        });
}
