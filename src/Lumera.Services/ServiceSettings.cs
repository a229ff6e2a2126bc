using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Lumera.Services;

/// <summary>The settings the host reads, with their defaults.</summary>
internal sealed class ServiceSettings
{
    public const string DefaultDemoEmail = "demo@lumera.local";
    public const string DefaultDemoPassword = "lumera-demo";

    public ServiceSettings(IConfiguration configuration, string dataFolder)
    {
        DataFolder = dataFolder;
        Database = text(configuration, "Services:Database") ?? text(configuration, "Database") ?? Path.Combine(dataFolder, "services.db");
        PasswordIterations = integer(configuration, "Identity:PasswordIterations", 600_000);
        HashingConcurrency = integer(configuration, "Identity:HashingConcurrency", Environment.ProcessorCount);
        if (HashingConcurrency < 1)
        {
            throw new ServiceStartException($"Identity:HashingConcurrency must be at least 1, not {HashingConcurrency}.");
        }
        TokenLifetime = TimeSpan.FromSeconds(integer(configuration, "Identity:TokenLifetimeSeconds", (int)Identity.TokenIssuer.DefaultLifetime.TotalSeconds));
        RefreshGrace = TimeSpan.FromSeconds(number(configuration, "Identity:RefreshGraceSeconds", 10));
        if (RefreshGrace < TimeSpan.Zero)
        {
            throw new ServiceStartException("Identity:RefreshGraceSeconds must not be negative.");
        }
        BodyDeadline = TimeSpan.FromSeconds(number(configuration, "Services:BodySeconds", 10));
        BodyReadsPerClient = integer(configuration, "Services:BodyReadsPerClient", 8);
        if (BodyDeadline <= TimeSpan.Zero || BodyReadsPerClient < 1)
        {
            throw new ServiceStartException("Services:BodySeconds must be above zero and Services:BodyReadsPerClient at least 1.");
        }
        NearMeStoreBytes = (long)(number(configuration, "NearMe:StoreMegabytes", 256) * 1024 * 1024);
        NearMeMemoryBytes = (long)(number(configuration, "NearMe:MemoryMegabytes", 16) * 1024 * 1024);
        NewLayersPerMinute = integer(configuration, "NearMe:NewLayersPerMinute", 200);
        if (NearMeStoreBytes < 0 || NearMeMemoryBytes < 0 || NewLayersPerMinute < 1)
        {
            throw new ServiceStartException("NearMe:StoreMegabytes and NearMe:MemoryMegabytes must not be negative and NearMe:NewLayersPerMinute must be at least 1.");
        }
        UploadBytes = (long)(number(configuration, "Projects:UploadMegabytes", 200) * 1024 * 1024);
        UploadsPerUser = integer(configuration, "Projects:UploadsPerUser", 4);
        if (UploadBytes < 1 || UploadsPerUser < 1)
        {
            throw new ServiceStartException("Projects:UploadMegabytes must be more than 0 and Projects:UploadsPerUser at least 1.");
        }
        GeneratedWorld = flag(configuration, "NearMe:GeneratedWorld", true);
        RegionCellBytes = (long)(number(configuration, "Regions:CellMegabytes", Regions.RegionImportRequest.DefaultCellByteLimit / (1024.0 * 1024)) * 1024 * 1024);
        if (RegionCellBytes < 1)
        {
            throw new ServiceStartException("Regions:CellMegabytes must be above zero.");
        }
        DemoEmail = text(configuration, "Demo:Email") ?? DefaultDemoEmail;
        DemoPassword = text(configuration, "Demo:Password") ?? DefaultDemoPassword;
        DemoLatitude = number(configuration, "Demo:Latitude", 47.3769);
        DemoLongitude = number(configuration, "Demo:Longitude", 8.5417);
        AllowedHosts = (text(configuration, "AllowedHosts") ?? "localhost;127.0.0.1;[::1]")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        TrustedProxies = [.. (text(configuration, "Services:TrustedProxies") ?? "")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(proxy => System.Net.IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new ServiceStartException($"Services:TrustedProxies must list IP addresses, not \"{proxy}\"."))];
        BaseUrl = text(configuration, "BaseUrl")?.TrimEnd('/');
        if (BaseUrl is not null && !(Uri.TryCreate(BaseUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
        {
            throw new ServiceStartException($"The setting BaseUrl must be an http or https address, not \"{BaseUrl}\".");
        }
    }

    /// <summary>The host names requests may carry, ";"-separated in the setting; loopback only unless configured.</summary>
    public IReadOnlyList<string> AllowedHosts { get; }

    /// <summary>The load balancers in front, whose "X-Forwarded-For" names the client; none unless configured.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; }

    /// <summary>The address clients reach the services at, for links in answers; null means the listener's own address.</summary>
    public string? BaseUrl { get; }

    public string DataFolder { get; }

    /// <summary>A SQLite file path, or a PostgreSQL connection string for several instances over one database.</summary>
    public string Database { get; }

    public int PasswordIterations { get; }

    /// <summary>How many sign-ups and sign-ins may hash a password at once; more are answered 503 at once.</summary>
    public int HashingConcurrency { get; }
    /// <summary>How long an ID token is valid; shorter only for tests and trials of the clients' refresh.</summary>
    public TimeSpan TokenLifetime { get; }

    /// <summary>How long one request body may take to arrive as a whole.</summary>
    public TimeSpan BodyDeadline { get; }

    /// <summary>How many request bodies one client (a signed-in user, else an address) may be sending at once.</summary>
    public int BodyReadsPerClient { get; }

    /// <summary>
    /// How long after a refresh token was rotated it still gets the same successor: a client whose answer was lost
    /// asks again with the token it has. Later, or once the successor was used, it counts as copied.
    /// </summary>
    public TimeSpan RefreshGrace { get; }

    /// <summary>The size limit of the stored near-me layers; beyond it the least recently used go.</summary>
    public long NearMeStoreBytes { get; }

    /// <summary>The bytes of stored layers kept in memory besides, the most recently read ones.</summary>
    public long NearMeMemoryBytes { get; }

    /// <summary>How many layers that are not stored yet one user may have generated per minute (and at once).</summary>
    public int NewLayersPerMinute { get; }

    /// <summary>The largest file a dataset may be uploaded as (and the most a zipped one may unpack to).</summary>
    public long UploadBytes { get; }

    /// <summary>How many uploads one user may have arriving or converting on one instance at once.</summary>
    public int UploadsPerUser { get; }

    /// <summary>Where uploads wait for their conversion, one folder each; this instance's own, never shared.</summary>
    public string UploadsFolder => Path.Combine(DataFolder, "uploads");

    /// <summary>Names this instance in the database, the same from one start to the next: each instance keeps a data folder of its own.</summary>
    public string InstanceKey => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(DataFolder))))[..16];

    /// <summary>Whether cells outside the imported regions get the generated world; without it they have no data.</summary>
    public bool GeneratedWorld { get; }

    /// <summary>The most bytes one layer of one imported cell may have.</summary>
    public long RegionCellBytes { get; }

    public string DemoEmail { get; }

    public string DemoPassword { get; }

    public double DemoLatitude { get; }

    public double DemoLongitude { get; }

    private static string? text(IConfiguration configuration, string key) => configuration[key] is { Length: > 0 } value ? value : null;

    private static bool flag(IConfiguration configuration, string key, bool fallback) =>
        text(configuration, key) is not { } value ? fallback
        : bool.TryParse(value, out var parsed) ? parsed
        : throw new ServiceStartException($"The setting {key} must be true or false, not \"{value}\".");

    private static int integer(IConfiguration configuration, string key, int fallback) =>
        (int)number(configuration, key, fallback);

    private static double number(IConfiguration configuration, string key, double fallback)
    {
        if (text(configuration, key) is not { } value)
        {
            return fallback;
        }
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : throw new ServiceStartException($"The setting {key} must be a number, not \"{value}\".");
    }
}
