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

    private static readonly byte[] notFoundText = System.Text.Encoding.UTF8.GetBytes(NotFound);
    private static readonly byte[] stylesDocument = System.Text.Encoding.UTF8.GetBytes(NearMeStyles.Document);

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
        // The fixed layers and the stylesheets are the same for everyone, so shared caches may serve them without
        // asking anyone's token; the live layer checks the token itself.
        group.MapGet("/dem", terrain);
        group.MapGet("/nearme", nearMe);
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
                ? NearMeCaching.Answer(request, isFixed: true, stylesDocument, json, null, variesByEncoding: false)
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

        if (kind == NearMeKind.Current && user.Identity?.IsAuthenticated != true)
        {
            return Results.Challenge();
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
        var isFixed = kind != NearMeKind.Current;
        return await service.LayerAsync(area, kind, requester(request, user), acceptsBrotli(request)) is { } answer
            ? NearMeCaching.Answer(request, isFixed, answer.Bytes, json, answer.IsBrotli ? "br" : null, variesByEncoding: true)
            : NearMeCaching.Answer(request, isFixed, notFoundText, "text/plain", null, variesByEncoding: false);
    }

    /// <summary>Whom new layers are counted against: the signed-in user, or without a valid token the client's address.</summary>
    private static string requester(HttpRequest request, ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.UserId() : $"address {request.HttpContext.Connection.RemoteIpAddress}";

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
