namespace Lumera.Services.Tests;

/// <summary>Every test of this run is skipped, with the reason, where no PostgreSQL server can be started.</summary>
public sealed class TheoryAttribute : Xunit.TheoryAttribute
{
    public TheoryAttribute()
    {
        Skip = PostgresServer.Unavailable;
    }
}
