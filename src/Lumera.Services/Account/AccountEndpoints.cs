using System.Security.Claims;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Lumera.Services.Portal;
using Lumera.Services.Projects;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumera.Services.Account;

/// <summary>The account API: the user's own profile, its registration and update, the user's projects and their datasets.</summary>
internal static class AccountEndpoints
{
    public static RouteGroupBuilder MapAccount(this RouteGroupBuilder group)
    {
        // Tokens and profiles are for this client only, never for a shared or disk cache on the way.
        group.AddEndpointFilter(NoStore.Filter);
        group.MapGet("/user/{userId}", getProfile);
        group.MapPost("/user", register);
        group.MapPut("/user/{userId}", updateProfile);
        group.MapGet("/user/{userId}/projects", getProjects);
        group.MapGet("/project/{projectId}/dataset/{datasetId}.json", getDataset);
        group.MapPost("/portal-code", portalCode);
        group.MapProjects();
        group.RequireAuthorization();
        return group;
    }

    private static IResult getProfile(string userId, ClaimsPrincipal user, AccountStore store)
    {
        ownProfile(userId, user);
        return store.FindProfile(userId) is { } profile ? Results.Json(profile, JsonBody.Options) : noProfile();
    }

    private static async Task<IResult> register(HttpRequest request, ClaimsPrincipal user, AccountStore store)
    {
        var body = await JsonBody.ReadAsync<RegistrationDocument>(request, JsonBody.ProfileBytes);
        var userId = Identifier.Check(body.Id, "user id");
        ProfileFields.Check(body);
        if (userId != user.UserId() || !string.Equals(body.Email, user.Email(), StringComparison.OrdinalIgnoreCase))
        {
            return ApiError.Result(StatusCodes.Status403Forbidden, "A user can only register themselves.");
        }
        // Registering twice answers the stored profile, so a client that lost the first answer can retry safely.
        var created = store.CreateProfile(userId, user.Email(), body.Firstname, body.Lastname);
        var profile = store.FindProfile(userId);
        return created ? Results.Json(profile, JsonBody.Options, statusCode: StatusCodes.Status201Created) : Results.Json(profile, JsonBody.Options);
    }

    private static async Task<IResult> updateProfile(string userId, HttpRequest request, ClaimsPrincipal user, AccountStore store)
    {
        ownProfile(userId, user);
        var body = await JsonBody.ReadAsync<UserProfileDocument>(request, JsonBody.ProfileBytes);
        ProfileFields.Check(body);
        return store.UpdateProfile(userId, body) is { } profile ? Results.Json(profile, JsonBody.Options) : noProfile();
    }

    private static IResult getProjects(string userId, ClaimsPrincipal user, AccountStore store)
    {
        ownProfile(userId, user);
        return Results.Json(store.ProjectsOf(userId), JsonBody.Options);
    }

    private static IResult getDataset(string projectId, string datasetId, ClaimsPrincipal user, AccountStore store, ProjectService projects)
    {
        // A stranger is told what a missing project would tell them: nothing about whether it exists.
        projects.Require(projectId, user.UserId(), ProjectRole.Viewer);
        Identifier.Check(datasetId, "dataset id");
        return store.FindDataset(projectId, datasetId) is { } document
            ? Results.Text(document, "application/json", System.Text.Encoding.UTF8)
            : ApiError.Result(StatusCodes.Status404NotFound, "The project has no such dataset.");
    }

    /// <summary>A single-use code that opens a portal page as the user for a minute, so no ID token goes into an address.</summary>
    private static IResult portalCode(ClaimsPrincipal user, PortalSessions portal) =>
        Results.Json(new PortalCodeAnswer(portal.IssueCode(user.UserId()), (int)PortalSessions.CodeLifetime.TotalSeconds), JsonBody.Options);

    private static void ownProfile(string userId, ClaimsPrincipal user)
    {
        Identifier.Check(userId, "user id");
        if (userId != user.UserId())
        {
            throw new ApiException(StatusCodes.Status403Forbidden, "A user can only read and change their own profile.");
        }
    }

    private sealed record PortalCodeAnswer(string Code, int ExpiresIn);

    private static IResult noProfile() => ApiError.Result(StatusCodes.Status404NotFound, "There is no profile for this user.");
}
