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
    /// is masked wherever it stands, and control characters are escaped so a path can neither forge a line nor
    /// steer a terminal. Queries never reach here.
    /// </summary>
    public static string Redact(PathString path)
    {
        var text = jwtShaped().Replace(path.Value ?? "", "***");
        var tokenPath = ServiceHost.PortalPath + "/project/project-list/";
        return Escape(text.StartsWith(tokenPath, StringComparison.OrdinalIgnoreCase) ? tokenPath + "***" : text);
    }

    /// <summary>Control characters (C0, DEL, C1) written as \xNN.</summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                escaped.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }
        return escaped.ToString();
    }

    // Three base64url parts joined by dots: a signed token, valid or not.
    [GeneratedRegex("[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}")]
    private static partial Regex jwtShaped();
}
