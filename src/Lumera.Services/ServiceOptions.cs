using Microsoft.Extensions.Logging;

namespace Lumera.Services;

/// <summary>How to start the services in-process.</summary>
public sealed class ServiceOptions
{
    /// <summary>The folder that holds the database file and the signing key file.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// Listen on the port of the last start in this data folder while it is free, so that the addresses stay
    /// the same from one start to the next: a client's disk cache, keyed by address, then serves what it saw before.
    /// </summary>
    public bool KeepPort { get; init; }

    /// <summary>Whether the demo account, its projects and datasets are seeded at start.</summary>
    public bool SeedDemo { get; init; } = true;

    /// <summary>Settings that win over appsettings.json and the environment (for example "Identity:PasswordIterations").</summary>
    public IReadOnlyDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();

    /// <summary>The clock behind token lifetimes, time stamps and the sign-in lock-out.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Changes to the logging set-up, for example to route the services' log elsewhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
