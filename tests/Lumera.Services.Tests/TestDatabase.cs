using System.Security.Cryptography;

namespace Lumera.Services.Tests;

/// <summary>
/// The database of the services under test: SQLite files in this run, a throw-away PostgreSQL server in the
/// PostgreSQL run of the same tests (Lumera.Services.PostgresTests).
/// </summary>
internal static class TestDatabase
{
    /// <summary>The key every instance of a run signs with, as instances over one database must share it.</summary>
    private static readonly string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

#if POSTGRES
    public const bool IsPostgres = true;
#else
    public const bool IsPostgres = false;
#endif

    /// <summary>The settings to start services in this data folder with, added to <paramref name="settings"/>.</summary>
    public static Dictionary<string, string?> With(string dataFolder, Dictionary<string, string?> settings) =>
        IsPostgres ? Shared(dataFolder, settings) : settings;

    /// <summary>
    /// The settings of services that share the database belonging to <paramref name="dataFolder"/> (and the signing
    /// key), added to <paramref name="settings"/>; instances with these settings serve the same accounts and data.
    /// </summary>
    public static Dictionary<string, string?> Shared(string dataFolder, Dictionary<string, string?> settings)
    {
#if POSTGRES
        settings["Services:Database"] = PostgresServer.For(dataFolder);
#else
        settings["Services:Database"] = Path.Combine(dataFolder, "services.db");
#endif
        settings["Identity:SigningKey"] = signingKey;
        return settings;
    }
}
