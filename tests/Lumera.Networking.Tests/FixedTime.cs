namespace Lumera.App.Tests.Networking;

/// <summary>A clock that stands still at a given UTC instant.</summary>
public sealed class FixedTime(DateTime utcNow) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(utcNow, TimeSpan.Zero);
}
