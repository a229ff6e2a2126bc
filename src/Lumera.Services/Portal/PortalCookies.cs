using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Portal;

/// <summary>
/// The portal's browser session cookie, and the one that guards the sign-in form before there is a session: HttpOnly,
/// SameSite=Strict, Secure wherever the portal is reached over https, and sent back only to the portal's own path.
/// </summary>
internal static class PortalCookies
{
    public const string Session = "lumera_portal";
    public const string SignIn = "lumera_portal_sign_in";
    public const string CsrfField = "csrf";

    public static void Set(HttpContext context, ServiceSettings settings, string name, string value, TimeSpan lifetime) =>
        context.Response.Cookies.Append(name, value, options(context, settings, lifetime));

    public static void Clear(HttpContext context, ServiceSettings settings, string name) =>
        context.Response.Cookies.Delete(name, options(context, settings, TimeSpan.Zero));

    private static CookieOptions options(HttpContext context, ServiceSettings settings, TimeSpan lifetime) => new()
    {
        HttpOnly = true,
        // Behind a proxy that ends TLS the request itself is plain; the address clients use says https then.
        Secure = context.Request.IsHttps || (settings.BaseUrl?.StartsWith("https:", StringComparison.OrdinalIgnoreCase) ?? false),
        SameSite = SameSiteMode.Strict,
        Path = ServiceHost.PortalPath,
        MaxAge = lifetime,
        IsEssential = true,
    };
}
