/// <summary>The addresses of the account API and the near-me data service.</summary>
/// <remarks>
/// The program sets the two base addresses of its game once at start-up; each game has its own.
/// Arguments are escaped so an identifier can never change the path.
/// </remarks>
public static class DataApi
{
    public static string AccountApiBaseUrl => AppState.CurrentOrNull?.accountApiBaseUrl ?? throw notConfigured();

    public static string DataApiBaseUrl => AppState.CurrentOrNull?.dataApiBaseUrl ?? throw notConfigured();

    /// <summary>Sets both base addresses of the current game (scheme and host, a trailing slash is dropped).</summary>
    /// <exception cref="ArgumentException">An address is not an absolute http or https address.</exception>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static void Configure(string accountApiBaseUrl, string dataApiBaseUrl)
    {
        var account = baseAddress(accountApiBaseUrl, nameof(accountApiBaseUrl));
        var data = baseAddress(dataApiBaseUrl, nameof(dataApiBaseUrl));
        var state = AppState.Current;
        state.accountApiBaseUrl = account;
        state.dataApiBaseUrl = data;
    }

    /// <summary>Forgets both base addresses.</summary>
    public static void Reset()
    {
        var state = AppState.Current;
        state.accountApiBaseUrl = null;
        state.dataApiBaseUrl = null;
    }

    public static string UserProfileUrl(string? userId) => $"{AccountApiBaseUrl}/user/{escape(userId)}";

    public static string UserCreateUrl() => $"{AccountApiBaseUrl}/user";

    public static string UserProjectsUrl(string? userId) => $"{AccountApiBaseUrl}/user/{escape(userId)}/projects";

    public static string UserUpdateUrl(string? userId) => UserProfileUrl(userId);

    /// <summary>Where the app asks for the one-time code that opens a portal page as the signed-in user.</summary>
    public static string PortalCodeUrl() => $"{AccountApiBaseUrl}/portal-code";

    public static string DatasetUrl(string? projectId, string? datasetId) =>
        $"{AccountApiBaseUrl}/project/{escape(projectId)}/dataset/{escape(datasetId)}.json";

    public static string DigitalElevationModelUrl(string? s2) => $"{DataApiBaseUrl}/dem?s2={escape(s2)}&type=mesh";

    public static string NearMeUrl(string? s2, string? type) => $"{DataApiBaseUrl}/nearme?s2={escape(s2)}&f=json&type={escape(type)}";

    public static string StyleSheetUrl() => $"{DataApiBaseUrl}/nearme?styles=true";

    public static string UserCollectionUrl() => $"{DataApiBaseUrl}/sample?get=collection";

    // URL-safe identifiers and tokens come through unchanged; a missing one leaves its segment empty, so its load fails as any other.
    private static string escape(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    private static string baseAddress(string address, string name)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"\"{address}\" is not an http or https address.", name);
        }
        return address.TrimEnd('/');
    }

    private static InvalidOperationException notConfigured() =>
        new("The service addresses have not been configured; call DataApi.Configure at start-up.");
}
