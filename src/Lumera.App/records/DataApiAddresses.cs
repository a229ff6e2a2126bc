/// <summary>The base addresses of the account API and the near-me data service, and the addresses built on them.</summary>
/// <remarks>Arguments are escaped so an identifier can never change the path.</remarks>
public sealed class DataApiAddresses
{
    private string? accountApiBaseUrl;
    private string? dataApiBaseUrl;

    public string AccountApiBaseUrl => accountApiBaseUrl ?? throw notConfigured();

    public string DataApiBaseUrl => dataApiBaseUrl ?? throw notConfigured();

    /// <summary>Sets both base addresses (scheme and host, a trailing slash is dropped).</summary>
    /// <exception cref="ArgumentException">An address is not an absolute http or https address.</exception>
    public void Configure(string accountApiBaseUrl, string dataApiBaseUrl)
    {
        var account = baseAddress(accountApiBaseUrl, nameof(accountApiBaseUrl));
        var data = baseAddress(dataApiBaseUrl, nameof(dataApiBaseUrl));
        this.accountApiBaseUrl = account;
        this.dataApiBaseUrl = data;
    }

    /// <summary>Forgets both base addresses.</summary>
    public void Reset()
    {
        accountApiBaseUrl = null;
        dataApiBaseUrl = null;
    }

    public string UserProfileUrl(string? userId) => $"{AccountApiBaseUrl}/user/{escape(userId)}";

    public string UserCreateUrl() => $"{AccountApiBaseUrl}/user";

    public string UserProjectsUrl(string? userId) => $"{AccountApiBaseUrl}/user/{escape(userId)}/projects";

    /// <summary>Where the app asks for the one-time code that opens a portal page as the signed-in user.</summary>
    public string PortalCodeUrl() => $"{AccountApiBaseUrl}/portal-code";

    public string DatasetUrl(string? projectId, string? datasetId) =>
        $"{AccountApiBaseUrl}/project/{escape(projectId)}/dataset/{escape(datasetId)}.json";

    public string DigitalElevationModelUrl(string? s2) => $"{DataApiBaseUrl}/dem?s2={escape(s2)}&type=mesh";

    public string NearMeUrl(string? s2, string? type) => $"{DataApiBaseUrl}/nearme?s2={escape(s2)}&f=json&type={escape(type)}";

    public string StyleSheetUrl() => $"{DataApiBaseUrl}/nearme?styles=true";

    public string UserCollectionUrl() => $"{DataApiBaseUrl}/sample?get=collection";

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
