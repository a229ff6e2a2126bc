using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Http;

/// <summary>Marks an answer as not to be kept by any cache.</summary>
internal static class NoStore
{
    public static async ValueTask<object?> Filter(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        context.HttpContext.Response.Headers.CacheControl = "no-store";
        return await next(context);
    }
}
