/*
 * Checks which lookups MemoryCache answers, with its clock frozen at one instant so that the edge
 * of an expiry can be tested exactly.
 */
using Halcyonworks.Caching;

namespace Lumera.App.Tests.Networking;

public sealed class MemoryCacheTests
{
    private static readonly DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A null version matches only null and is no wildcard. An expiry equal to now has already
    /// passed, and one of unspecified kind must not be shifted by the local time zone.
    /// </summary>
    public static TheoryData<string?, DateTime?, string?, string?> Lookups => new()
    {
        // stored version, expiry, asked version, expected
        { "v1", null, "v1", "data" },
        { "v1", null, "v2", null },
        { "v1", null, null, null },
        { null, null, null, "data" },
        { null, null, "v1", null },
        { "v1", now.AddSeconds(1), "v1", "data" },
        { "v1", now, "v1", null },
        { "v1", now.AddSeconds(-1), "v1", null },
        { "v1", DateTime.SpecifyKind(now.AddSeconds(1), DateTimeKind.Unspecified), "v1", "data" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void AnEntryAnswersOnlyItsExactVersionBeforeItExpires(string? stored, DateTime? expiration, string? asked, string? expected)
    {
        var cache = new MemoryCache(new FixedTime(now));
        cache.Put("k", stored, expiration, "data");

        Assert.Equal(expected, cache.Get("k", asked));
    }

    [Fact]
    public void APutReplacesTheWholeEntry()
    {
        var cache = new MemoryCache(new FixedTime(now));
        cache.Put("k", "v1", now.AddSeconds(-1), "old");

        // Has no expiry, so the expired one of the first put must go too, or the lookup would
        // miss.
        cache.Put("k", "v1", null, "new");

        Assert.Equal("new", cache.Get("k", "v1"));
        Assert.Null(cache.Get("other", "v1"));
    }
}
