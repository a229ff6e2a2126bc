using System.Threading.RateLimiting;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Identity;

/// <summary>
/// A fixed number of places for password hashing, so everything else stays fast. It is entered only once the
/// request has been read and checked: a client sending a large or malformed body holds no place meanwhile.
/// </summary>
internal sealed class PasswordHashingGate : IDisposable
{
    public const string BusyText = "The service is busy checking passwords. Try again in a moment.";

    private readonly ConcurrencyLimiter places;

    public PasswordHashingGate(ServiceSettings settings)
    {
        // Full means "come back in a moment" at once; a queue would only hold connections and memory.
        places = new ConcurrencyLimiter(new ConcurrencyLimiterOptions { PermitLimit = settings.HashingConcurrency, QueueLimit = 0 });
    }

    /// <summary>A place to hash in, held until disposed; not acquired when all are taken.</summary>
    public RateLimitLease Enter() => places.AttemptAcquire();

    /// <summary>The answer when all places are taken: 503 with "Retry-After".</summary>
    public static IResult Busy(HttpResponse response)
    {
        response.Headers.RetryAfter = "1";
        return ApiError.Result(StatusCodes.Status503ServiceUnavailable, BusyText);
    }

    public void Dispose() => places.Dispose();
}
