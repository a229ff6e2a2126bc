using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumera.Services.Http;

/// <summary>One log line per request, with tokens cut out of the path and the query left out.</summary>
internal sealed partial class RequestLogging
{
    private readonly RequestDelegate next;
    private readonly ILogger<RequestLogging> logger;

    public RequestLogging(RequestDelegate next, ILogger<RequestLogging> logger)
    {
        this.next = next;
        this.logger = logger;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
            {
                logger.LogInformation(
                    "{Method} {Path} {StatusCode} {Milliseconds:0.0} ms",
                    Escape(context.Request.Method),
                    Redact(context.Request.PathBase + context.Request.Path),
                    context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }

    /// <summary>
    /// The path as it may be logged: the portal's token segment is replaced, anything shaped like a signed token
    /// is masked wherever it stands, and control, line-breaking and direction characters are escaped so a path can
    /// neither forge a line, steer a terminal nor turn a line's text around. Queries never reach here.
    /// </summary>
    public static string Redact(PathString path)
    {
        var text = jwtShaped().Replace(path.Value ?? "", "***");
        var tokenPath = ServiceHost.PortalPath + "/project/project-list/";
        return Escape(text.StartsWith(tokenPath, StringComparison.OrdinalIgnoreCase) ? tokenPath + "***" : text);
    }

    /// <summary>Characters that could forge a line or change how one reads, written as \xNN (or \uNNNN beyond U+00FF).</summary>
    public static string Escape(string text)
    {
        if (!UnsafeCharacters.Any(text))
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!UnsafeCharacters.IsUnsafe(c))
            {
                escaped.Append(c);
            }
            else if (c <= '\u00ff')
            {
                escaped.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }
        return escaped.ToString();
    }

    // Three base64url parts joined by dots: a signed token, valid or not.
    [GeneratedRegex("[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}")]
    private static partial Regex jwtShaped();
}
