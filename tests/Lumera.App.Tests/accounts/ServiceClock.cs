namespace Lumera.App.Tests.Accounts;

/// <summary>The services' clock, moved by hand together with the app's.</summary>
internal sealed class ServiceClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(double seconds) => now += TimeSpan.FromSeconds(seconds);
}
