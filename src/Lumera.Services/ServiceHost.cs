using Lumera.Services.Account;
using Lumera.Services.Demo;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Lumera.Services.NearMe;
using Lumera.Services.Portal;
using Lumera.Services.Projects;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumera.Services;

/// <summary>Builds the one web application that carries every service under its own path.</summary>
internal static class ServiceHost
{
    public const string IdentityPath = "/identity";
    public const string AccountPath = "/account";
    public const string DataPath = "/data";
    public const string PortalPath = "/portal";

    /// <summary>Builds the application; a database or key that cannot be used throws <see cref="ServiceStartException"/>.</summary>
    public static WebApplication Build(string[] args, ServiceOptions? options, bool seedDemo)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (options is not null)
        {
            builder.Configuration.AddInMemoryCollection(options.Configuration);
        }
        var configuration = builder.Configuration;
        var dataFolder = options?.DataFolder ?? (configuration["DataFolder"] is { Length: > 0 } folder ? folder : DefaultDataFolder.Path);
        var settings = new ServiceSettings(configuration, dataFolder);
        prepareDataFolder(dataFolder, settings.UploadsFolder);
        var clock = options?.Clock ?? TimeProvider.System;

        // The hosting layer logs every request with its full address, tokens included; our own request log replaces it.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Lumera.Services.Identity", LogLevel.Warning);
        options?.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
        });

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        var database = new ServiceDatabase(settings.Database);
        // Made through a factory so the container disposes it with the host.
        services.AddSingleton(_ => database);
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        var signingKey = SigningKey.Load(configuration, dataFolder, database.IsShared);
        services.AddSingleton(new TokenIssuer(signingKey, clock, settings.TokenLifetime));
        services.AddSingleton(new DemoSeedStamp(Path.Combine(dataFolder, "demo-seed.stamp"), signingKey));
        services.AddSingleton<IdentityStore>();
        services.AddSingleton<PasswordHashingGate>();
        services.AddSingleton<BodyReads>();
        services.AddSingleton<PasswordSignIn>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<ProjectStore>();
        services.AddSingleton<ProjectService>();
        services.AddSingleton<PortalSessions>();
        services.AddSingleton<DatasetConverter>();
        services.AddSingleton<UploadSlots>();
        services.AddSingleton<DatasetConversions>();
        services.AddHostedService(provider => provider.GetRequiredService<DatasetConversions>());
        services.AddSingleton<DemoSeeder>();
        services.AddSingleton<DatabaseUpkeep>();
        services.AddHostedService(provider => provider.GetRequiredService<DatabaseUpkeep>());
        // Only bearer tokens are accepted; the core set-up leaves out the cookie key store nothing here needs.
        services.AddAuthenticationCore(authentication =>
        {
            authentication.DefaultScheme = BearerAuthentication.SchemeName;
            authentication.AddScheme<BearerAuthentication>(BearerAuthentication.SchemeName, null);
        });
        // A page elsewhere can make a browser send requests here under a name that resolves to 127.0.0.1; only our own names are answered.
        services.AddHostFiltering(hosts =>
        {
            hosts.AllowedHosts = [.. settings.AllowedHosts];
            hosts.AllowEmptyHosts = false;
        });
        // Behind a load balancer the client's address, which anonymous limits count by, comes from its header only.
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in settings.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
        });
        services.AddWebEncoders();
        services.AddAuthorization();
        services.AddNearMe(configuration);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseMiddleware<RequestLogging>();
        app.UseHostFiltering();
        app.UseMiddleware<ErrorHandling>();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGroup(IdentityPath).MapIdentity();
        app.MapGroup(AccountPath).MapAccount();
        app.MapGroup(DataPath).MapNearMe();
        app.MapGroup(PortalPath).MapPortal();

        if (seedDemo)
        {
            try
            {
                // Under the schema's lock, so that instances starting together over one database seed one after the other.
                database.UnderSchemaLock(_ => app.Services.GetRequiredService<DemoSeeder>().Seed());
            }
            catch (System.Data.Common.DbException e)
            {
                ((IDisposable)app).Dispose();
                throw new ServiceStartException($"Cannot seed the demo account in the database {database.Location}: {e.Message}", e);
            }
        }
        return app;
    }

    /// <summary>Shared with the app's own files; whatever holds hashes and tokens is narrowed to its owner at every start.</summary>
    private static void prepareDataFolder(string dataFolder, string uploadsFolder)
    {
        try
        {
            OwnerOnly.Folder(dataFolder);
            OwnerOnly.Narrow(Path.Combine(dataFolder, "lumera.log"));
            // Uploads an earlier run left unconverted; their datasets were told to wait for a conversion that died with it.
            if (Directory.Exists(uploadsFolder))
            {
                Directory.Delete(uploadsFolder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStartException($"Cannot create the data folder {dataFolder}: {e.Message}", e);
        }
    }
}
