using System.Net;
using System.Text;
using Lumera.Services.Account;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumera.Services.Portal;

/// <summary>The web portal's plain HTML pages: project list, account details, help and privacy policy.</summary>
internal static class PortalEndpoints
{
    public static RouteGroupBuilder MapPortal(this RouteGroupBuilder group)
    {
        group.MapGet("/project/project-list/{token}", projectList);
        group.MapGet("/project/user/{userId}", accountDetails);
        group.MapGet("/project/support", help);
        group.MapGet("/privacy-policy", privacyPolicy);
        // The addresses carry ID tokens: keep them out of caches and out of the Referer of any link.
        // The pages are plain HTML: no script, style, frame or form is ever theirs, so none is allowed.
        group.AddEndpointFilter(async (context, next) =>
        {
            var headers = context.HttpContext.Response.Headers;
            headers.CacheControl = "no-store";
            headers["Referrer-Policy"] = "no-referrer";
            headers.ContentSecurityPolicy = "default-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            return await next(context);
        });
        return group;
    }

    private static async Task<IResult> projectList(string token, TokenIssuer tokens, AccountStore store)
    {
        if (await tokens.ValidateAsync(token) is not { } user)
        {
            return signInAgain();
        }
        var projects = store.ProjectsOf(user.UserId());
        var body = new StringBuilder();
        if (projects.Count == 0)
        {
            body.Append("<p>You do not belong to any project yet.</p>");
        }
        foreach (var project in projects)
        {
            body.Append("<section><h2>").Append(encode(project.Name)).Append("</h2><ul>");
            foreach (var dataset in project.Datasets)
            {
                body.Append("<li>").Append(encode(dataset.Name)).Append("</li>");
            }
            body.Append("</ul></section>");
        }
        return page("Your projects", body.ToString());
    }

    private static async Task<IResult> accountDetails(string userId, string? token, TokenIssuer tokens, AccountStore store)
    {
        if (await tokens.ValidateAsync(token) is not { } user)
        {
            return signInAgain();
        }
        if (!Identifier.IsValid(userId) || user.UserId() != userId)
        {
            return page("Account", "<p>This is not your account.</p>", StatusCodes.Status403Forbidden);
        }
        if (store.FindProfile(userId) is not { } profile)
        {
            return page("Account", "<p>Your profile has not been created yet.</p>", StatusCodes.Status404NotFound);
        }
        var name = string.Join(' ', new[] { profile.Firstname, profile.Middlename, profile.Lastname }.Where(p => !string.IsNullOrWhiteSpace(p)));
        var rows = new (string Label, string? Value)[]
        {
            ("Name", name),
            ("E-mail", profile.Email),
            ("Phone", profile.Phone),
            ("Location", profile.Location),
            ("Member since", profile.CreatedAt),
        };
        var body = new StringBuilder("<dl>");
        foreach (var (label, value) in rows)
        {
            body.Append("<dt>").Append(label).Append("</dt><dd>").Append(encode(value ?? "")).Append("</dd>");
        }
        body.Append("</dl>");
        return page("Account", body.ToString());
    }

    private static async Task<IResult> help(string? token, TokenIssuer tokens)
    {
        if (await tokens.ValidateAsync(token) is null)
        {
            return signInAgain();
        }
        return page("Help", """
            <p>Pick a project, then switch its datasets on and off in the dataset panel. Choose an attribute to colour the features by it.</p>
            <p>Everything you have seen once stays available offline.</p>
            <p>If your position looks wrong, step outside and wait for a better location fix, or calibrate the view.</p>
            """);
    }

    private static IResult privacyPolicy() => page("Privacy policy", """
        <p>We keep your e-mail address, your profile and the projects you belong to, to show you your data. Your password is stored only as a salted hash.</p>
        <p>Your location is used on your device to place your data around you and to load the map layers near you; it is not stored by us.</p>
        <p>We do not sell or share your data.</p>
        """);

    private static IResult signInAgain() =>
        page("Signed out", "<p>Your session has ended. Sign in again in the app.</p>", StatusCodes.Status401Unauthorized);

    private static IResult page(string title, string body, int statusCode = StatusCodes.Status200OK) =>
        Results.Content(
            $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>{encode(title)}</title></head><body><h1>{encode(title)}</h1>{body}</body></html>",
            "text/html; charset=utf-8",
            Encoding.UTF8,
            statusCode);

    private static string encode(string text) => WebUtility.HtmlEncode(text);
}
