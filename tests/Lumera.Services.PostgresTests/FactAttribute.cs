namespace Lumera.Services.Tests;

/// <summary>Every test of this run is skipped, with the reason, where no PostgreSQL server can be started.</summary>
public sealed class FactAttribute : Xunit.FactAttribute
{
    public FactAttribute()
    {
        Skip = PostgresServer.Unavailable;
    }
}
