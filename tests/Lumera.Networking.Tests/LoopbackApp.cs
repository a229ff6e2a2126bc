using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumera.App.Tests.Networking;

/// <summary>A bare web app on a free port of 127.0.0.1 that hands every request to one handler.</summary>
internal static class LoopbackApp
{
    /// <summary>The started app; its address is its one entry in <c>Urls</c>.</summary>
    public static WebApplication Start(RequestDelegate handle)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(handle);
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }
}
