using System.Security.Claims;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Lumera.Services.Identity;

/// <summary>Issues and checks the HS256 ID tokens (one hour unless the setting shortens it).</summary>
internal sealed class TokenIssuer
{
    public const string Issuer = "lumera-identity";
    public const string Audience = "lumera";
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan clockSkew = TimeSpan.FromSeconds(30);

    private readonly SymmetricSecurityKey key;
    private readonly TimeProvider clock;
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly TokenValidationParameters validation;

    // Checking a signature costs far more than serving a stored answer; a token seen before is not checked again.
    private readonly MemoryCache checkedTokens = new(new MemoryCacheOptions { SizeLimit = 10_000 });

    public TokenIssuer(byte[] key, TimeProvider clock, TimeSpan? lifetime = null)
    {
        this.key = new SymmetricSecurityKey(key);
        this.clock = clock;
        Lifetime = lifetime ?? DefaultLifetime;
        validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = this.key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            LifetimeValidator = (notBefore, expires, _, _) => isWithinLifetime(notBefore, expires),
            NameClaimType = JwtRegisteredClaimNames.Sub,
        };
    }

    public TimeSpan Lifetime { get; }

    public string Issue(string userId, string email)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, userId), new Claim(JwtRegisteredClaimNames.Email, email)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>The token's user, or null when the token is malformed, tampered with, expired or not ours.</summary>
    public async Task<ClaimsPrincipal?> ValidateAsync(string? token, string authenticationType = "IdToken")
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return null;
        }
        if (!checkedTokens.TryGetValue(token, out CheckedToken? known))
        {
            var result = await handler.ValidateTokenAsync(token, validation);
            if (!result.IsValid || result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub) is not { Value.Length: > 0 })
            {
                return null;
            }
            known = new CheckedToken([.. result.ClaimsIdentity.Claims], result.SecurityToken.ValidFrom, result.SecurityToken.ValidTo);
            using var entry = checkedTokens.CreateEntry(token);
            entry.Size = 1;
            entry.AbsoluteExpiration = known.Expires + clockSkew;
            entry.Value = known;
        }
        // A token checked before is the same signed text; only its lifetime can have run out since.
        return isWithinLifetime(known!.NotBefore, known.Expires)
            ? new ClaimsPrincipal(new ClaimsIdentity(known.Claims, authenticationType))
            : null;
    }

    private bool isWithinLifetime(DateTime? notBefore, DateTime? expires)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return expires is { } end && now < end + clockSkew && (notBefore is not { } start || now + clockSkew >= start);
    }

    private sealed record CheckedToken(Claim[] Claims, DateTime NotBefore, DateTime Expires);
}
