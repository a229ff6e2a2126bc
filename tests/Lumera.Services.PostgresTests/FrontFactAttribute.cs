namespace Lumera.Services.Tests;

/// <summary>A test of the deployed services behind nginx, skipped with the reason where nginx or PostgreSQL is missing.</summary>
public sealed class FrontFactAttribute : Xunit.FactAttribute
{
    public FrontFactAttribute()
    {
        Skip = FrontServer.Unavailable;
    }
}
