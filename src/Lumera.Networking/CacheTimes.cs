namespace Halcyonworks.Caching;

/// <summary>Expiry instants as the caches keep them: UTC.</summary>
internal static class CacheTimes
{
    /// <summary>An instant of unspecified kind is taken to be UTC already.</summary>
    public static DateTime? ToUtc(DateTime? instant) => instant?.Kind switch
    {
        DateTimeKind.Local => instant.Value.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(instant.Value, DateTimeKind.Utc),
        _ => instant,
    };

    public static bool HasExpired(DateTime? expiration, TimeProvider clock) =>
        expiration is { } instant && instant <= clock.GetUtcNow().UtcDateTime;
}
