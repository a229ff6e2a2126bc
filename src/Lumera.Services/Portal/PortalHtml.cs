/*
 * Builds the portal's HTML by joining strings: Page puts a finished body into the common frame,
 * and Form, CsrfField and Message make pieces for such bodies. Page encodes its title but inserts
 * the body as it is, so callers must pass user text through Encode first. Paths holds the
 * addresses shared by links, form actions and redirects.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Portal;

/// <summary>The portal's pages as plain server-made HTML: readable without script, styled only by the portal's own stylesheet.</summary>
internal static class PortalHtml
{
    /// <summary>
    /// Quotes are encoded as well as angle brackets, so the result also fits inside a double-quoted
    /// attribute. Null gives an empty string.
    /// </summary>
    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A whole page; <paramref name="session"/> adds the navigation and the sign-out form.</summary>
    public static IResult Page(string title, string body, PortalSession? session = null, int statusCode = StatusCodes.Status200OK)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append(" · Lumera</title><link rel=\"stylesheet\" href=\"").Append(Paths.Stylesheet).Append("\"></head><body>")
            .Append("<header><span class=\"brand\">Lumera</span>");
        if (session is not null)
        {
            html.Append("<nav><a href=\"").Append(Paths.Projects).Append("\">Projects</a><a href=\"").Append(Paths.Account).Append("\">Account</a><a href=\"")
                .Append(Paths.Help).Append("\">Help</a></nav>")
                .Append(Form(Paths.SignOut, session, "<button type=\"submit\" class=\"quiet\">Sign out</button>", "sign-out"));
        }
        html.Append("</header><main><h1>").Append(Encode(title)).Append("</h1>").Append(body)
            .Append("</main><footer><a href=\"").Append(Paths.PrivacyPolicy).Append("\">Privacy policy</a></footer></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, statusCode);
    }

    /// <summary>A form that posts to <paramref name="action"/> with the session's CSRF token.</summary>
    public static string Form(string action, PortalSession session, string fields, string? cssClass = null, bool upload = false) =>
        $"<form method=\"post\" action=\"{Encode(action)}\"{(cssClass is null ? "" : $" class=\"{cssClass}\"")}{(upload ? " enctype=\"multipart/form-data\"" : "")}>"
        + CsrfField(session.CsrfToken) + fields + "</form>";

    /// <summary>
    /// Takes the bare token and not a session, so the sign-in form can use it too.
    /// </summary>
    public static string CsrfField(string token) => $"<input type=\"hidden\" name=\"{PortalCookies.CsrfField}\" value=\"{Encode(token)}\">";

    /// <summary>
    /// Null gives no markup, so callers can pass an optional message unchecked. The kind is
    /// inserted unencoded and must be a literal.
    /// </summary>
    public static string Message(string? text, string kind = "error") =>
        text is null ? "" : $"<p class=\"{kind}\" role=\"{(kind == "error" ? "alert" : "status")}\">{Encode(text)}</p>";

    /// <summary>The portal's addresses, under the services' portal path.</summary>
    public static class Paths
    {
        /// <summary>
        /// The addresses below must match the patterns in PortalEndpoints.MapPortal; the compiler
        /// does not check that.
        /// </summary>
        public const string Root = ServiceHost.PortalPath;
        public const string Stylesheet = Root + "/portal.css";
        public const string SignIn = Root + "/sign-in";
        public const string SignOut = Root + "/sign-out";
        public const string Projects = Root + "/projects";
        public const string Account = Root + "/account";
        public const string Help = Root + "/help";
        public const string PrivacyPolicy = Root + "/privacy-policy";

        /// <summary>
        /// The id is inserted as it is; callers encode the result when it goes into HTML.
        /// </summary>
        public static string Project(string projectId) => $"{Projects}/{projectId}";
    }
}
