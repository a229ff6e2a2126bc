using Lumera.Services.Identity;
using Lumera.Services.Portal;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumera.Services;

/// <summary>Clears out what has expired and gives the freed space back, once a minute rather than on every request.</summary>
internal sealed class DatabaseUpkeep : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly ServiceDatabase database;
    private readonly IdentityStore identity;
    private readonly PortalSessions portal;
    private readonly ILogger<DatabaseUpkeep> logger;

    public DatabaseUpkeep(ServiceDatabase database, IdentityStore identity, PortalSessions portal, ILogger<DatabaseUpkeep> logger)
    {
        this.database = database;
        this.identity = identity;
        this.portal = portal;
        this.logger = logger;
    }

    /// <summary>One round of upkeep.</summary>
    public void Run()
    {
        identity.Sweep(IdentityEndpoints.FailureWindow);
        portal.Sweep();
        database.ReleaseFreePages();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                Run();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException)
            {
                logger.LogWarning(e, "The database upkeep failed: {Message}", e.Message);
            }
        }
    }
}
