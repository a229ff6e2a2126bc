using Lumera.Engine;

/// <summary>The running game's <see cref="DataApiAddresses"/>: the addresses of the account API and the near-me data service.</summary>
/// <remarks>The program sets the two base addresses of its game once at start-up; each game has its own.</remarks>
public static class DataApi
{
    /// <exception cref="InvalidOperationException">No game is running, or its addresses are not configured.</exception>
    public static string AccountApiBaseUrl => current().AccountApiBaseUrl;

    /// <exception cref="InvalidOperationException">No game is running, or its addresses are not configured.</exception>
    public static string DataApiBaseUrl => current().DataApiBaseUrl;

    /// <summary>Sets both base addresses of the current game (scheme and host, a trailing slash is dropped).</summary>
    /// <exception cref="ArgumentException">An address is not an absolute http or https address.</exception>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static void Configure(string accountApiBaseUrl, string dataApiBaseUrl) => current().Configure(accountApiBaseUrl, dataApiBaseUrl);

    /// <summary>Forgets both base addresses.</summary>
    public static void Reset() => current().Reset();

    public static string UserProfileUrl(string? userId) => current().UserProfileUrl(userId);

    public static string UserCreateUrl() => current().UserCreateUrl();

    public static string UserProjectsUrl(string? userId) => current().UserProjectsUrl(userId);

    public static string UserUpdateUrl(string? userId) => current().UserProfileUrl(userId);

    /// <summary>Where the app asks for the one-time code that opens a portal page as the signed-in user.</summary>
    public static string PortalCodeUrl() => current().PortalCodeUrl();

    public static string DatasetUrl(string? projectId, string? datasetId) => current().DatasetUrl(projectId, datasetId);

    public static string DigitalElevationModelUrl(string? s2) => current().DigitalElevationModelUrl(s2);

    public static string NearMeUrl(string? s2, string? type) => current().NearMeUrl(s2, type);

    public static string StyleSheetUrl() => current().StyleSheetUrl();

    public static string UserCollectionUrl() => current().UserCollectionUrl();

    /// <summary>The addresses of <paramref name="game"/>.</summary>
    public static DataApiAddresses Of(Game game) => game.Services.Get<DataApiAddresses>();

    private static DataApiAddresses current() =>
        Of(Game.Running);
}
