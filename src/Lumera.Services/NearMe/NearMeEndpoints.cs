using System.Security.Claims;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Lumera.Services.NearMe;

/// <summary>The near-me data service's registration and routes: terrain, near-me layers, stylesheets, the sample collection.</summary>
public static class NearMeEndpoints
{
    /// <summary>The answer for a cell without data of a kind; the app looks for this text before reading JSON.</summary>
    public const string NotFound = "leveldb: not found";

    private const string json = "application/json";

    public static IServiceCollection AddNearMe(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<NearMeStore>();
        services.AddSingleton<Regions.RegionStore>();
        services.AddSingleton<NewLayerRate>();
        services.AddSingleton<NearMeService>();
        return services;
    }

    public static RouteGroupBuilder MapNearMe(this RouteGroupBuilder group)
    {
        group.MapGet("/dem", terrain).RequireAuthorization();
        group.MapGet("/nearme", nearMe).RequireAuthorization();
        group.MapGet("/sample", sample).RequireAuthorization();
        return group;
    }

    private static async Task<IResult> terrain(HttpRequest request, ClaimsPrincipal user, NearMeService service)
    {
        var area = cellArea(request, service);
        if (query(request, "type") != "mesh")
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "The type must be \"mesh\".");
        }

        return await layerAsync(request, service, area, NearMeKind.Terrain, user);
    }

    private static async Task<IResult> nearMe(HttpRequest request, ClaimsPrincipal user, NearMeService service)
    {
        if (query(request, "styles") is { } styles)
        {
            return styles == "true"
                ? Results.Text(NearMeStyles.Document, json)
                : ApiError.Result(StatusCodes.Status400BadRequest, "The styles parameter must be \"true\".");
        }

        var area = cellArea(request, service);
        if (query(request, "f") is { } format && format != "json")
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "The format must be \"json\".");
        }

        if (NearMeKinds.ParseLayer(query(request, "type")) is not { } kind)
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, $"The type must be one of {string.Join(", ", NearMeKinds.Layers.Select(NearMeKinds.Name))}.");
        }

        return await layerAsync(request, service, area, kind, user);
    }

    private static IResult sample(HttpRequest request, ServiceSettings settings, IServer server)
    {
        if (query(request, "get") != "collection")
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "The get parameter must be \"collection\".");
        }

        // The near-me layers of the demo place, listed as one project.
        var token = NearMeCells.TokenAt(settings.DemoLatitude, settings.DemoLongitude);
        // Built from the configured address, never from the request's Host header, which the client chooses.
        var root = settings.BaseUrl ?? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()?.TrimEnd('/') ?? "";
        var baseUrl = root + ServiceHost.DataPath;
        var datasets = new[] { NearMeKind.Terrain }.Concat(NearMeKinds.Layers).Select(kind => new
        {
            id = $"{NearMeKinds.Name(kind)}-{token}",
            lastUpdated = token,
            name = NearMeKinds.Title(kind),
            url = kind == NearMeKind.Terrain ? $"{baseUrl}/dem?s2={token}&type=mesh" : $"{baseUrl}/nearme?s2={token}&f=json&type={NearMeKinds.Name(kind)}",
        });
        return Results.Text(NearMeJson.Write(new[] { new { id = "nearme-sample", name = "Near me", datasets } }), json);
    }

    private static async Task<IResult> layerAsync(HttpRequest request, NearMeService service, NearMeArea area, NearMeKind kind, ClaimsPrincipal user)
    {
        if (await service.LayerAsync(area, kind, user.UserId(), acceptsBrotli(request)) is not { } answer)
        {
            return Results.Text(NotFound, "text/plain");
        }

        var headers = request.HttpContext.Response.Headers;
        headers.Vary = "Accept-Encoding";
        if (answer.IsBrotli)
        {
            headers.ContentEncoding = "br";
        }

        return Results.Bytes(answer.Bytes, json);
    }

    /// <summary>Whether the client takes Brotli: named in "Accept-Encoding" (or "*") with a weight above zero.</summary>
    private static bool acceptsBrotli(HttpRequest request) =>
        StringWithQualityHeaderValue.TryParseList(request.Headers.AcceptEncoding, out var codings)
        && codings.Any(c => (c.Value.Equals("br", StringComparison.OrdinalIgnoreCase) || c.Value == "*") && (c.Quality ?? 1) > 0)
        && !codings.Any(c => c.Value.Equals("br", StringComparison.OrdinalIgnoreCase) && c.Quality == 0);

    private static NearMeArea cellArea(HttpRequest request, NearMeService service) =>
        service.Area(query(request, "s2"))
        ?? throw new ApiException(StatusCodes.Status400BadRequest, "The s2 parameter must be the token of an S2 cell of level 12.");

    /// <summary>A query parameter given at most once; a repeated one is refused rather than guessed at.</summary>
    private static string? query(HttpRequest request, string key)
    {
        var values = request.Query[key];
        return values.Count switch
        {
            0 => null,
            1 => values[0],
            _ => throw new ApiException(StatusCodes.Status400BadRequest, $"The {key} parameter is given more than once."),
        };
    }
}
