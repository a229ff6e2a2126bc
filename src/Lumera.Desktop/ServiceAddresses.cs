/// <summary>The base addresses of the four services the app talks to.</summary>
public sealed record ServiceAddresses(string AccountApiBaseUrl, string DataApiBaseUrl, string WebPortalBaseUrl, string IdentityBaseUrl)
{
    /// <summary>The configured addresses, or null when none is configured; a partial set is refused with a message naming what is missing.</summary>
    public static ServiceAddresses? FromSettings(AppSettings settings)
    {
        // The order here must match the names below and the record's parameters, since values are
        // paired with names by position and values[3] is read as the identity address.
        string?[] values = [settings.AccountApiBaseUrl, settings.DataApiBaseUrl, settings.WebPortalBaseUrl, settings.IdentityBaseUrl];
        if (values.All(v => v is null))
        {
            // With null, startServices starts the in-process services instead.
            return null;
        }
        string[] names = ["AccountApiBaseUrl", "DataApiBaseUrl", "WebPortalBaseUrl", "IdentityBaseUrl"];
        // With only the first and third set, this gives DataApiBaseUrl and IdentityBaseUrl.
        var missing = names.Where((_, i) => values[i] is null).ToArray();
        if (missing.Length > 0)
        {
            // startServices catches FormatException, prints its message and returns no addresses,
            // which ends the app with exit code 2.
            throw new FormatException($"Set all four service addresses or none; missing: {string.Join(", ", missing)}.");
        }
        foreach (var (name, value) in names.Zip(values))
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new FormatException($"The setting {name} must be an http or https address, not \"{value}\".");
            }
        }
        // Checked after the loop, which has proved that values[3] parses as an absolute address,
        // so new Uri cannot throw here.
        if (!SecretTransport.Allows(new Uri(values[3]!)))
        {
            throw new FormatException($"The setting IdentityBaseUrl must be https, or http to this machine, not \"{values[3]}\": passwords and refresh tokens go to it.");
        }
        return new ServiceAddresses(trim(values[0]), trim(values[1]), trim(values[2]), trim(values[3]));
    }

    /// <summary>
    /// Null is ruled out by the missing check before this is called; all trailing slashes go, so a
    /// path of "/api//" becomes "/api".
    /// </summary>
    private static string trim(string? url) => url!.TrimEnd('/');
}
