using System.Globalization;
using Microsoft.AspNetCore.Builder;

namespace Lumera.Services;

/// <summary>Starts the services in-process on 127.0.0.1 on a free port.</summary>
public static class LumeraServices
{
    /// <summary>Where the port of the last start is kept, with <see cref="ServiceOptions.KeepPort"/>.</summary>
    public const string PortFileName = "services.port";

    /// <summary>Starts the services; a database or key that cannot be used throws <see cref="ServiceStartException"/>.</summary>
    public static async Task<RunningServices> StartAsync(ServiceOptions options, CancellationToken cancellationToken = default)
    {
        var portFile = Path.Combine(options.DataFolder, PortFileName);
        if (options.KeepPort && lastPort(portFile) is { } port)
        {
            try
            {
                return await startAsync(options, port, cancellationToken);
            }
            catch (IOException)
            {
                // Taken by another program since: any free port will do, and it becomes the one kept.
            }
        }
        var running = await startAsync(options, 0, cancellationToken);
        if (options.KeepPort)
        {
            try
            {
                File.WriteAllText(portFile, new Uri(running.BaseUrl).Port.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the next start's addresses are at stake.
            }
        }
        return running;
    }

    private static async Task<RunningServices> startAsync(ServiceOptions options, int port, CancellationToken cancellationToken)
    {
        var app = ServiceHost.Build([], options, options.SeedDemo);
        app.Urls.Clear();
        app.Urls.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new RunningServices(app, app.Urls.First().TrimEnd('/'));
    }

    private static int? lastPort(string portFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(portFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
