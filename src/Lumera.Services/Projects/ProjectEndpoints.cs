using System.Security.Claims;
using System.Text.Json.Nodes;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumera.Services.Projects;

/// <summary>The account API's routes that change projects: create, rename and remove them, upload and manage their datasets, share them.</summary>
internal static class ProjectEndpoints
{
    public static RouteGroupBuilder MapProjects(this RouteGroupBuilder group)
    {
        group.MapPost("/project", create);
        group.MapGet("/project/{projectId}", details);
        group.MapPut("/project/{projectId}", rename);
        group.MapDelete("/project/{projectId}", remove);
        group.MapPost("/project/{projectId}/dataset", upload);
        group.MapGet("/project/{projectId}/dataset/{datasetId}", dataset);
        group.MapPut("/project/{projectId}/dataset/{datasetId}", replace);
        group.MapDelete("/project/{projectId}/dataset/{datasetId}", removeDataset);
        group.MapGet("/project/{projectId}/dataset/{datasetId}/stylesheet", stylesheet);
        group.MapPut("/project/{projectId}/dataset/{datasetId}/stylesheet", setStylesheet);
        group.MapPost("/project/{projectId}/member", share);
        group.MapDelete("/project/{projectId}/member/{memberId}", removeMember);
        return group;
    }

    private static async Task<IResult> create(HttpRequest request, ClaimsPrincipal user, ProjectService projects)
    {
        var body = await JsonBody.ReadAsync<NameBody>(request);
        var id = projects.Create(user.UserId(), body.Name);
        return Results.Json(projects.Details(id, user.UserId()), JsonBody.Options, statusCode: StatusCodes.Status201Created);
    }

    private static IResult details(string projectId, ClaimsPrincipal user, ProjectService projects) =>
        Results.Json(projects.Details(projectId, user.UserId()), JsonBody.Options);

    private static async Task<IResult> rename(string projectId, HttpRequest request, ClaimsPrincipal user, ProjectService projects)
    {
        projects.Require(projectId, user.UserId(), ProjectRole.Editor);
        var body = await JsonBody.ReadAsync<NameBody>(request);
        projects.Rename(projectId, user.UserId(), body.Name);
        return Results.Json(projects.Details(projectId, user.UserId()), JsonBody.Options);
    }

    private static IResult remove(string projectId, ClaimsPrincipal user, ProjectService projects)
    {
        projects.Remove(projectId, user.UserId());
        return Results.NoContent();
    }

    private static async Task<IResult> upload(string projectId, HttpRequest request, ClaimsPrincipal user, ProjectService projects) =>
        pending(await projects.UploadAsync(request, projectId, user.UserId(), replacing: null));

    private static async Task<IResult> replace(string projectId, string datasetId, HttpRequest request, ClaimsPrincipal user, ProjectService projects) =>
        pending(await projects.UploadAsync(request, projectId, user.UserId(), datasetId));

    private static IResult dataset(string projectId, string datasetId, ClaimsPrincipal user, ProjectService projects) =>
        Results.Json(projects.Dataset(projectId, user.UserId(), datasetId), JsonBody.Options);

    private static IResult removeDataset(string projectId, string datasetId, ClaimsPrincipal user, ProjectService projects)
    {
        projects.RemoveDataset(projectId, user.UserId(), datasetId);
        return Results.NoContent();
    }

    private static IResult stylesheet(string projectId, string datasetId, ClaimsPrincipal user, ProjectService projects) =>
        projects.Stylesheet(projectId, user.UserId(), datasetId) is { } text
            ? Results.Text(text, "application/json", System.Text.Encoding.UTF8)
            : ApiError.Result(StatusCodes.Status404NotFound, "The dataset has no stylesheet of its own.");

    private static async Task<IResult> setStylesheet(string projectId, string datasetId, HttpRequest request, ClaimsPrincipal user, ProjectService projects)
    {
        projects.Require(projectId, user.UserId(), ProjectRole.Editor);
        var body = await JsonBody.ReadAsync<JsonObject>(request);
        var text = body.ToJsonString();
        projects.SetStylesheet(projectId, user.UserId(), datasetId, text);
        return Results.Text(text, "application/json", System.Text.Encoding.UTF8);
    }

    private static async Task<IResult> share(string projectId, HttpRequest request, ClaimsPrincipal user, ProjectService projects)
    {
        projects.Require(projectId, user.UserId(), ProjectRole.Owner);
        var body = await JsonBody.ReadAsync<ShareBody>(request);
        return Results.Json(projects.Share(projectId, user.UserId(), body.Email, body.Role), JsonBody.Options);
    }

    private static IResult removeMember(string projectId, string memberId, ClaimsPrincipal user, ProjectService projects)
    {
        projects.RemoveMember(projectId, user.UserId(), memberId);
        return Results.NoContent();
    }

    private static IResult pending(DatasetEntry dataset) =>
        Results.Json(dataset, JsonBody.Options, statusCode: StatusCodes.Status202Accepted);

    private sealed record NameBody(string? Name);

    private sealed record ShareBody(string? Email, string? Role);
}
