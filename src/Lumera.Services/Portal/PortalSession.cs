namespace Lumera.Services.Portal;

/// <summary>A signed-in browser: whose it is and the token its forms must carry.</summary>
internal sealed record PortalSession(string UserId, string CsrfToken);
