using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Lumera.Services.Http;

/// <summary>
/// Bounds what request bodies in flight may hold: each client (the signed-in user, else the remote address) reads
/// only so many at once, and each body must have arrived by a deadline. A body that trickles in just fast enough
/// for the server's minimum data rate would otherwise keep its connection and buffers for an hour.
/// </summary>
internal sealed class BodyReads : IDisposable
{
    private readonly PartitionedRateLimiter<HttpContext> places;

    public BodyReads(ServiceSettings settings)
    {
        Deadline = settings.BodyDeadline;
        var perClient = settings.BodyReadsPerClient;
        places = PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetConcurrencyLimiter(
            client(context),
            _ => new ConcurrencyLimiterOptions { PermitLimit = perClient, QueueLimit = 0 }));
    }

    /// <summary>How long one whole body may take to arrive, from the first read.</summary>
    public TimeSpan Deadline { get; }

    /// <summary>A place to read the request's body in, held until disposed; not acquired when the client has all its places.</summary>
    public RateLimitLease Enter(HttpContext context) => places.AttemptAcquire(context);

    public void Dispose() => places.Dispose();

    private static string client(HttpContext context) =>
        context.User.FindFirstValue(JwtRegisteredClaimNames.Sub) is { } userId
            ? "user " + userId
            : "address " + context.Connection.RemoteIpAddress;
}
