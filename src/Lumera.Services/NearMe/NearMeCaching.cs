using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Lumera.Services.NearMe;

/// <summary>
/// How near-me answers may be kept by the caches on their way: a load balancer's, a browser's, the app's own.
/// Every answer carries a strong ETag, a hash of its bytes, and a client that names it in "If-None-Match" gets
/// 304. The fixed layers are the same for everyone and public: at their plain address for a minute (a region
/// import may change a cell), then served stale while a cache asks again; at their versioned address, the plain
/// one with the ETag's value in "v", for good. The live layer changes every second and stays behind the sign-in,
/// so only the client's own cache may keep it, and only for its second.
/// </summary>
internal static class NearMeCaching
{
    public const string VersionParameter = "v";

    public const string Versioned = "public, max-age=31536000, immutable";

    public const string Plain = "public, max-age=60, stale-while-revalidate=86400";

    public const string Live = "private, max-age=1, stale-while-revalidate=30";

    // Answers shared by many requests (the live layer of a second, a stored layer in memory) are hashed once.
    private static readonly ConditionalWeakTable<byte[], string> versions = [];

    /// <summary>The version of an answer: the first 128 bits of the SHA-256 of its bytes, in hexadecimal.</summary>
    public static string Version(byte[] bytes) =>
        versions.GetValue(bytes, b => Convert.ToHexStringLower(SHA256.HashData(b).AsSpan(0, 16)));

    /// <summary>
    /// The answer with its caching headers: the bytes, 304 when the client holds them already, or for a fixed
    /// layer asked for at a version it no longer has, a redirect to the version it has now.
    /// </summary>
    public static IResult Answer(HttpRequest request, bool isFixed, byte[] bytes, string contentType, string? contentEncoding, bool variesByEncoding)
    {
        var version = Version(bytes);
        var asked = request.Query[VersionParameter];
        if (isFixed && asked.Count > 0 && asked != version)
        {
            return Results.Redirect(versionedAddress(request, version));
        }

        var headers = request.HttpContext.Response.Headers;
        headers.ETag = $"\"{version}\"";
        headers.CacheControl = !isFixed ? Live : asked.Count > 0 ? Versioned : Plain;
        if (variesByEncoding)
        {
            headers.Vary = HeaderNames.AcceptEncoding;
        }

        if (isFixed && asked.Count == 0)
        {
            headers.ContentLocation = versionedAddress(request, version);
        }

        if (holds(request, version))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        if (contentEncoding is not null)
        {
            headers.ContentEncoding = contentEncoding;
        }

        return Results.Bytes(bytes, contentType);
    }

    /// <summary>Whether "If-None-Match" names this version (weakly compared, as that header is) or "*".</summary>
    private static bool holds(HttpRequest request, string version)
    {
        if (request.Headers.IfNoneMatch.Count == 0 || !EntityTagHeaderValue.TryParseList(request.Headers.IfNoneMatch, out var tags))
        {
            return false;
        }

        var current = new EntityTagHeaderValue($"\"{version}\"");
        return tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(current, useStrongComparison: false));
    }

    /// <summary>The request's own path and query with the version named in "v", relative to the host.</summary>
    private static string versionedAddress(HttpRequest request, string version)
    {
        var query = request.Query.Where(p => p.Key != VersionParameter)
            .Append(new KeyValuePair<string, StringValues>(VersionParameter, version));
        return request.PathBase + request.Path + QueryString.Create(query);
    }
}
