using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace Lumera.Services;

/// <summary>The services as their own program: <c>--urls</c> for the listener, <c>--demo</c> to seed the demo data, or the command <c>import-region</c>.</summary>
internal static class StandaloneHost
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        if (args is [Regions.RegionImportCommand.Name, .. var importArgs])
        {
            return Regions.RegionImportCommand.Run(importArgs, output, error);
        }

        var seedDemo = args.Contains("--demo");
        var settingArgs = args.Where(a => a != "--demo").ToArray();
        WebApplication app;
        try
        {
            app = ServiceHost.Build(settingArgs, null, seedDemo);
        }
        catch (ServiceStartException e)
        {
            await error.WriteLineAsync(e.Message);
            return 1;
        }
        await using (app)
        {
            if (string.IsNullOrEmpty(app.Configuration["urls"]))
            {
                app.Urls.Add(DefaultUrl);
            }
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (IOException e)
            {
                await error.WriteLineAsync($"Cannot listen: {e.Message}");
                return 1;
            }
            foreach (var url in app.Urls)
            {
                var root = url.TrimEnd('/');
                await output.WriteLineAsync($"Identity service: {root}{ServiceHost.IdentityPath}");
                await output.WriteLineAsync($"Account API:      {root}{ServiceHost.AccountPath}");
                await output.WriteLineAsync($"Data service:     {root}{ServiceHost.DataPath}");
                await output.WriteLineAsync($"Web portal:       {root}{ServiceHost.PortalPath}");
            }
            await app.WaitForShutdownAsync(cancellationToken);
        }
        return 0;
    }
}
