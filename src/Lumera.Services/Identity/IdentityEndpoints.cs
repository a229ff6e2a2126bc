using Lumera.Services.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumera.Services.Identity;

/// <summary>The e-mail-and-password identity service: sign-up, sign-in, token refresh, sign-out, health.</summary>
internal static class IdentityEndpoints
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);
    public const string WrongCredentials = "The e-mail address or the password is wrong.";

    public static RouteGroupBuilder MapIdentity(this RouteGroupBuilder group)
    {
        // Tokens and profiles are for this client only, never for a shared or disk cache on the way.
        group.AddEndpointFilter(NoStore.Filter);
        group.MapGet("/health", health);
        group.MapPost("/signup", signUp);
        group.MapPost("/signin", signIn);
        group.MapPost("/token", refresh);
        group.MapPost("/signout", signOut);
        return group;
    }

    private static IResult health(ServiceDatabase database)
    {
        try
        {
            using var connection = database.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            command.ExecuteScalar();
            return Results.Json(new HealthAnswer(0));
        }
        catch (System.Data.Common.DbException)
        {
            return Results.Json(new HealthAnswer(1), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<IResult> signUp(HttpRequest request, HttpResponse response, IdentityStore store, PasswordHasher hasher, PasswordHashingGate gate, TokenIssuer tokens)
    {
        var body = await JsonBody.ReadAsync<Credentials>(request, JsonBody.CredentialBytes);
        var email = EmailAddress.Normalize(body.Email);
        if (!EmailAddress.IsValid(email))
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "The e-mail address is malformed.");
        }
        if (body.Password is not { Length: >= 8 and <= 128 } password)
        {
            return ApiError.Result(StatusCodes.Status400BadRequest, "The password must have 8 to 128 characters.");
        }
        string hash;
        using (var place = gate.Enter())
        {
            if (!place.IsAcquired)
            {
                return PasswordHashingGate.Busy(response);
            }
            hash = hasher.Hash(password);
        }
        var user = store.CreateUser(email, hash);
        return user is null
            ? ApiError.Result(StatusCodes.Status409Conflict, "An account with this e-mail address exists already.")
            : Results.Json(session(user, store, tokens));
    }

    private static async Task<IResult> signIn(HttpRequest request, IdentityStore store, PasswordSignIn passwords, TokenIssuer tokens)
    {
        var body = await JsonBody.ReadAsync<Credentials>(request, JsonBody.CredentialBytes);
        return Results.Json(session(passwords.Check(body.Email, body.Password), store, tokens));
    }

    private static async Task<IResult> refresh(HttpRequest request, IdentityStore store, TokenIssuer tokens)
    {
        var body = await JsonBody.ReadAsync<RefreshRequest>(request, JsonBody.CredentialBytes);
        if (body.RefreshToken is not { Length: > 0 } token || store.RotateRefreshToken(token) is not var (user, next))
        {
            return ApiError.Result(StatusCodes.Status401Unauthorized, "The refresh token is not valid.");
        }
        return Results.Json(new SessionAnswer(user.Id, user.Email, tokens.Issue(user.Id, user.Email), next, (int)tokens.Lifetime.TotalSeconds));
    }

    private static async Task<IResult> signOut(HttpRequest request, IdentityStore store)
    {
        var body = await JsonBody.ReadAsync<RefreshRequest>(request, JsonBody.CredentialBytes);
        if (body.RefreshToken is { Length: > 0 } token)
        {
            store.RevokeRefreshToken(token);
        }
        return Results.NoContent();
    }

    private static SessionAnswer session(IdentityUser user, IdentityStore store, TokenIssuer tokens) =>
        new(user.Id, user.Email, tokens.Issue(user.Id, user.Email), store.IssueRefreshToken(user.Id), (int)tokens.Lifetime.TotalSeconds);

    private sealed record Credentials(string? Email, string? Password);

    private sealed record RefreshRequest(string? RefreshToken);

    private sealed record HealthAnswer(int Status);
}
