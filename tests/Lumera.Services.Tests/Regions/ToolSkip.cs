namespace Lumera.Services.Tests.Regions;

/// <summary>Why the region tests cannot run here: the fixture tools missing, or in the PostgreSQL run no server.</summary>
internal static class ToolSkip
{
#if POSTGRES
    public static string? Reason => PostgresServer.Unavailable ?? FixtureTools.Unavailable;
#else
    public static string? Reason => FixtureTools.Unavailable;
#endif
}
