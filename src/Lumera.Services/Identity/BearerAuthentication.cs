using System.Text.Encodings.Web;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lumera.Services.Identity;

/// <summary>Accepts requests whose "Authorization" header carries one of our ID tokens as "Bearer {token}".</summary>
internal sealed class BearerAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Bearer";

    private readonly TokenIssuer tokens;

    public BearerAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenIssuer tokens)
        : base(options, logger, encoder)
    {
        this.tokens = tokens;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith(SchemeName + " ", StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.NoResult();
        }
        var user = await tokens.ValidateAsync(header[(SchemeName.Length + 1)..].Trim(), SchemeName);
        return user is null ? AuthenticateResult.Fail("The ID token is not valid.") : AuthenticateResult.Success(new AuthenticationTicket(user, SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = SchemeName;
        // Refused before any route's own filter runs, so the answer says here that no cache may keep it.
        Response.Headers.CacheControl = "no-store";
        return ApiError.WriteAsync(Response, StatusCodes.Status401Unauthorized, "A valid ID token is required.");
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        ApiError.WriteAsync(Response, StatusCodes.Status403Forbidden, "Access denied.");
}
