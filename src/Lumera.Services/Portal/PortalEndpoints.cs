/*
 * Maps the browser portal's routes onto one group and answers them with server-built HTML, a
 * stylesheet or redirects. Page handlers find the session behind the cookie through sessionOf.
 * Handlers that change projects go through formOf, withForm or upload, which also demand the
 * session's CSRF token; a change that succeeds ends in a redirect, so reloading the page does not
 * post it again. Sessions begin in startSession, reached from the password form or from a one-time
 * code. An ApiException that a handler lets through becomes an HTML page in the filter that
 * MapPortal adds.
 */
using System.Security.Cryptography;
using System.Text;
using Lumera.Services.Account;
using Lumera.Services.Http;
using Lumera.Services.Identity;
using Lumera.Services.Projects;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Lumera.Services.Portal.PortalHtml;

namespace Lumera.Services.Portal;

/// <summary>
/// The web portal, where projects are managed in the browser: sign-in with e-mail and password (or the app's one-time
/// link), the project list, a project with its datasets, upload and sharing, the account, help and the privacy policy.
/// </summary>
internal static class PortalEndpoints
{
    /// <summary>
    /// The server keeps no record of an open sign-in form, so the cookie's age alone ends it: a
    /// form loaded at 10:00 and posted at 10:31 arrives without its cookie, fails the comparison in
    /// signIn and is shown afresh.
    /// </summary>
    private static readonly TimeSpan signInFormLifetime = TimeSpan.FromMinutes(30);

    /// <summary>
    /// The patterns are relative to the group's prefix, while links and redirects use the absolute
    /// addresses in Paths, so the group has to be mounted at ServiceHost.PortalPath for the two to
    /// meet.
    /// </summary>
    public static RouteGroupBuilder MapPortal(this RouteGroupBuilder group)
    {
        group.MapGet("/portal.css", stylesheet);
        group.MapGet("/", (HttpContext context, PortalSessions sessions) => Results.Redirect(sessionOf(context, sessions) is null ? Paths.SignIn : Paths.Projects));
        group.MapGet("/sign-in", signInPage);
        group.MapPost("/sign-in", signIn);
        group.MapPost("/sign-out", signOut);
        group.MapGet("/projects", projectList);
        group.MapPost("/projects", createProject);
        group.MapGet("/projects/{projectId}", project);
        group.MapPost("/projects/{projectId}/rename", renameProject);
        group.MapPost("/projects/{projectId}/remove", removeProject);
        group.MapPost("/projects/{projectId}/datasets", uploadDataset);
        group.MapPost("/projects/{projectId}/datasets/{datasetId}/replace", replaceDataset);
        group.MapPost("/projects/{projectId}/datasets/{datasetId}/remove", removeDataset);
        group.MapPost("/projects/{projectId}/members", share);
        group.MapPost("/projects/{projectId}/members/{memberId}/remove", removeMember);
        group.MapGet("/account", account);
        group.MapGet("/help", help);
        group.MapGet("/privacy-policy", privacyPolicy);
        // The app opens these with a one-time code where it once put the ID token; the code becomes a session.
        group.MapGet("/project/project-list/{code}", (string code, HttpContext context, PortalSessions sessions, ServiceSettings settings) => openWithCode(code, Paths.Projects, context, sessions, settings));
        // The token is not part of the pattern and so binds from the query string. The userId
        // segment is not read: the account shown is that of the session.
        group.MapGet("/project/user/{userId}", (string? token, HttpContext context, PortalSessions sessions, ServiceSettings settings) => openWithCode(token, Paths.Account, context, sessions, settings));
        group.MapGet("/project/support", (string? token, HttpContext context, PortalSessions sessions, ServiceSettings settings) => openWithCode(token, Paths.Help, context, sessions, settings));
        // A group filter covers the routes mapped above it too. It sets the headers before the
        // handler runs, so redirects, error pages and the stylesheet carry them as well.
        group.AddEndpointFilter(async (context, next) =>
        {
            var headers = context.HttpContext.Response.Headers;
            // Pages carry a session's CSRF token, and the one-time links a code: neither goes to a cache or another site.
            headers.CacheControl = "no-store";
            headers["Referrer-Policy"] = "no-referrer";
            // The pages' own stylesheet and forms to themselves; no script, frame, font or picture from anywhere.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
            // With this header browsers refuse a stylesheet that is not sent as text/css, so the
            // content type given in stylesheet matters.
            headers.XContentTypeOptions = "nosniff";
            // Repeats frame-ancestors for browsers that do not know that directive.
            headers.XFrameOptions = "DENY";
            try
            {
                // Awaited inside the try, because a task handed back unawaited would carry an
                // asynchronous handler's exception past the catch.
                return await next(context);
            }
            catch (ApiException e)
            {
                // This lookup gives null instead of throwing when the service is not registered;
                // sessionOf accepts that, and the page then merely lacks its navigation.
                var session = sessionOf(context.HttpContext, context.HttpContext.RequestServices.GetService(typeof(PortalSessions)) as PortalSessions);
                // A refused rename of project p1 with status 403 links back to p1. A 404 links to
                // the project list, since the project's own page would probably fail the same way,
                // and so does a route without a projectId.
                var back = context.HttpContext.Request.RouteValues["projectId"] is string projectId && e.StatusCode != StatusCodes.Status404NotFound
                    ? Paths.Project(projectId)
                    : Paths.Projects;
                // The link holds the projectId from the request's address, so it is encoded here;
                // Message encodes the exception's text itself. The exception's status code is kept
                // for the response.
                return Page("Not done", Message(e.Message) + $"<p><a href=\"{Encode(back)}\">Back</a></p>", session, e.StatusCode);
            }
        });
        return group;
    }

    private static IResult stylesheet()
    {
        // The name must match the embedded resource exactly. Otherwise the stream is null and the
        // StreamReader constructor throws.
        using var stream = typeof(PortalEndpoints).Assembly.GetManifestResourceStream("Lumera.Services.Portal.portal.css")!;
        using var reader = new StreamReader(stream);
        return Results.Text(reader.ReadToEnd(), "text/css", Encoding.UTF8);
    }

    private static IResult signInPage(HttpContext context, PortalSessions sessions, ServiceSettings settings) =>
        sessionOf(context, sessions) is null ? signInForm(context, settings, null, StatusCodes.Status200OK) : Results.Redirect(Paths.Projects);

    /// <summary>
    /// The order matters: the form's token is compared first, so a post from elsewhere never
    /// reaches the password check, and a session starts only after both have passed.
    /// </summary>
    private static async Task<IResult> signIn(HttpContext context, PortalSessions sessions, PasswordSignIn passwords, ServiceSettings settings)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // Before there is a session the form is tied to this browser by a cookie of its own, so no other site can sign it in.
        if (!sameSecret(context.Request.Cookies[PortalCookies.SignIn], form[PortalCookies.CsrfField]))
        {
            // The new form brings a new token and cookie, so the next attempt can succeed.
            return signInForm(context, settings, "The form has expired; please try again.", StatusCodes.Status403Forbidden);
        }
        IdentityUser user;
        try
        {
            user = passwords.Check(form["email"], form["password"]);
        }
        catch (ApiException e)
        {
            // Caught here and not left to the group's filter, so that the visitor gets the form
            // again with the reason and the e-mail filled in. The password has to be typed again.
            return signInForm(context, settings, e.Message, e.StatusCode, form["email"]);
        }
        startSession(context, sessions, settings, user.Id);
        // The form's token has done its work. Going back and posting the same form once more now
        // fails the comparison, as its cookie is gone.
        PortalCookies.Clear(context, settings, PortalCookies.SignIn);
        return Results.Redirect(Paths.Projects);
    }

    private static async Task<IResult> signOut(HttpContext context, PortalSessions sessions, ServiceSettings settings)
    {
        // Without a valid token nothing is ended, so another site cannot sign the user out. The
        // redirect is the same either way, and signInPage sends a browser whose session still
        // lives on to its projects.
        if (await formOf(context, sessions) is not null)
        {
            // Deleting the stored session makes the key worthless at once; clearing the cookie
            // alone would leave a copied key working until it expires.
            sessions.End(context.Request.Cookies[PortalCookies.Session]);
            PortalCookies.Clear(context, settings, PortalCookies.Session);
        }
        return Results.Redirect(Paths.SignIn);
    }

    private static IResult projectList(HttpContext context, PortalSessions sessions, AccountStore accounts, ProjectStore store)
    {
        if (sessionOf(context, sessions) is not { } session)
        {
            return Results.Redirect(Paths.SignIn);
        }
        var body = new StringBuilder();
        var projects = accounts.ProjectsOf(session.UserId);
        if (projects.Count == 0)
        {
            body.Append("<p>You do not belong to any project yet. Create one below, or ask a project's owner to share theirs with you.</p>");
        }
        else
        {
            body.Append("<table><thead><tr><th>Project</th><th>Your role</th><th>Datasets</th></tr></thead><tbody>");
            foreach (var project in projects)
            {
                // The role is read separately from the list, so it can be missing if the
                // membership ends in between. Viewer is then only the label in this row and grants
                // nothing.
                var role = store.RoleOf(project.Id, session.UserId) ?? ProjectRole.Viewer;
                body.Append("<tr><td><a href=\"").Append(Encode(Paths.Project(project.Id))).Append("\">").Append(Encode(project.Name)).Append("</a></td><td>")
                    .Append(roleName(role)).Append("</td><td>").Append(store.Datasets(project.Id).Count).Append("</td></tr>");
            }
            body.Append("</tbody></table>");
        }
        // The length limit and the required mark only guide the browser; createProject passes on
        // whatever name was posted.
        body.Append("<h2>New project</h2>").Append(Form(Paths.Projects, session,
            $"<label>Name <input name=\"name\" required maxlength=\"{ProjectService.MaxName}\"></label> <button type=\"submit\">Create project</button>", "inline"));
        return Page("Your projects", body.ToString(), session);
    }

    private static async Task<IResult> createProject(HttpContext context, PortalSessions sessions, ProjectService projects)
    {
        if (await formOf(context, sessions) is not { } posted)
        {
            return expired(context, sessions);
        }
        // Create returns the new project's id, which makes the address to go to.
        return Results.Redirect(Paths.Project(projects.Create(posted.Session.UserId, posted.Form["name"])));
    }

    /// <summary>
    /// There is no membership check in this method: it relies on Details, which is given both the
    /// project and the user. The role that comes back decides which forms are drawn.
    /// </summary>
    private static IResult project(string projectId, HttpContext context, PortalSessions sessions, ProjectService projects)
    {
        if (sessionOf(context, sessions) is not { } session)
        {
            return Results.Redirect(Paths.SignIn);
        }
        var details = projects.Details(projectId, session.UserId);
        // The comparison needs ProjectRole to be declared in rising order, with Owner above
        // Editor; a role added in the wrong place would change who sees the forms. Hiding a form
        // is only a convenience, as the posting handlers hand the user's id to ProjectService with
        // each change.
        var canChange = details.Role >= ProjectRole.Editor;
        var path = Paths.Project(projectId);
        var body = new StringBuilder();
        body.Append("<p>Your role: ").Append(roleName(details.Role)).Append("</p><h2>Datasets</h2>");
        if (details.Datasets.Count == 0)
        {
            body.Append("<p>No datasets yet.</p>");
        }
        else
        {
            // This extra heading and the extra cell in each row depend on the same flag; changing
            // one without the other shifts the columns.
            body.Append("<table><thead><tr><th>Dataset</th><th>Features</th><th>State</th>").Append(canChange ? "<th>Change</th>" : "").Append("</tr></thead><tbody>");
            foreach (var dataset in details.Datasets)
            {
                // A count of 12345 is shown as 12,345 whatever the server's culture, and an
                // unknown count as a dash, which keeps it apart from a real zero.
                body.Append("<tr><td>").Append(Encode(dataset.Name)).Append("</td><td class=\"number\">")
                    .Append(dataset.FeatureCount is { } count ? count.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "–")
                    .Append("</td><td><span class=\"state ").Append(dataset.State).Append("\">").Append(dataset.State).Append("</span>")
                    .Append(dataset.Reason is { } reason ? $"<br><span class=\"reason\">{Encode(reason)}</span>" : "").Append("</td>");
                if (canChange)
                {
                    var datasetPath = $"{path}/datasets/{dataset.Id}";
                    body.Append("<td>")
                        .Append(Form(datasetPath + "/replace", session, $"<label>Replace with <input type=\"file\" name=\"file\" required accept=\"{accepted}\"></label> <button type=\"submit\">Replace</button>", "inline", upload: true))
                        .Append(Form(datasetPath + "/remove", session, "<button type=\"submit\" class=\"danger\">Remove</button>", "inline"))
                        .Append("</td>");
                }
                body.Append("</tr>");
            }
            body.Append("</tbody></table>");
            // The content security policy allows no script, so the page cannot refresh itself and
            // offers a link to load it again.
            if (details.Datasets.Any(d => d.State == DatasetState.Pending))
            {
                body.Append("<p>Datasets marked pending are being converted; <a href=\"").Append(Encode(path)).Append("\">reload the page</a> to see when they are ready.</p>");
            }
        }
        if (canChange)
        {
            // The name is optional here, unlike in the rename form below, and the placeholder
            // tells the user that the file's name stands in for it.
            body.Append("<h2>Upload a dataset</h2><p>GeoJSON, a GeoPackage, a zipped Shapefile, KML, GPX or CSV.</p>")
                .Append(Form(path + "/datasets", session,
                    $"<label>Name <input name=\"name\" maxlength=\"{ProjectService.MaxName}\" placeholder=\"the file's name\"></label> <label>File <input type=\"file\" name=\"file\" required accept=\"{accepted}\"></label> <button type=\"submit\">Upload</button>",
                    "stack", upload: true))
                .Append("<h2>Rename</h2>")
                .Append(Form(path + "/rename", session, $"<label>Name <input name=\"name\" required maxlength=\"{ProjectService.MaxName}\" value=\"{Encode(details.Name)}\"></label> <button type=\"submit\">Rename</button>", "inline"));
        }
        if (details.Role == ProjectRole.Owner)
        {
            body.Append("<h2>Sharing</h2><table><thead><tr><th>Member</th><th>Role</th><th></th></tr></thead><tbody>");
            foreach (var member in details.Members)
            {
                // The owner's row has no button, and the owner is not shown the Leave form either,
                // so this page offers no way to take the owner out of the project.
                body.Append("<tr><td>").Append(Encode(member.Email)).Append("</td><td>").Append(roleName(member.Role)).Append("</td><td>")
                    .Append(member.Role == ProjectRole.Owner ? "" : Form($"{path}/members/{member.UserId}/remove", session, "<button type=\"submit\" class=\"danger\">Revoke</button>", "inline"))
                    .Append("</td></tr>");
            }
            body.Append("</tbody></table>")
                .Append(Form(path + "/members", session,
                    "<label>E-mail <input type=\"email\" name=\"email\" required></label> <label>Role <select name=\"role\"><option value=\"viewer\">viewer</option><option value=\"editor\">editor</option></select></label> <button type=\"submit\">Share</button>",
                    "inline"))
                .Append("<h2>Remove the project</h2><p>This removes its datasets for every member.</p>")
                .Append(Form(path + "/remove", session, "<button type=\"submit\" class=\"danger\">Remove project</button>", "inline"));
        }
        else
        {
            // Leaving posts to the same route as revoking, with the user's own id as the member;
            // removeMember tells the two apart only to choose the next page.
            body.Append("<h2>Leave</h2>")
                .Append(Form($"{path}/members/{session.UserId}/remove", session, "<button type=\"submit\" class=\"danger\">Leave the project</button>", "inline"));
        }
        return Page(details.Name, body.ToString(), session);
    }

    private static Task<IResult> renameProject(string projectId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        withForm(context, sessions, (session, form) =>
        {
            projects.Rename(projectId, session.UserId, form["name"]);
            return Paths.Project(projectId);
        });

    private static Task<IResult> removeProject(string projectId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        withForm(context, sessions, (session, _) =>
        {
            projects.Remove(projectId, session.UserId);
            // The project's own page no longer exists at this point, so the list is shown instead.
            return Paths.Projects;
        });

    private static Task<IResult> uploadDataset(string projectId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        upload(projectId, null, context, sessions, projects);

    private static Task<IResult> replaceDataset(string projectId, string datasetId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        upload(projectId, datasetId, context, sessions, projects);

    /// <summary>
    /// Serves both upload routes: a null datasetId stands for a new dataset, any other for the one
    /// to replace.
    /// </summary>
    private static async Task<IResult> upload(string projectId, string? datasetId, HttpContext context, PortalSessions sessions, ProjectService projects)
    {
        if (sessionOf(context, sessions) is not { } session)
        {
            return expired(context, sessions);
        }
        // The body is not read here, as formOf would do. UploadAsync takes the raw request and
        // calls back with the fields it found, and the token is compared then; a missing field
        // gives null and fails. Form writes the token ahead of the other inputs, so it precedes
        // the file in the body.
        await projects.UploadAsync(context.Request, projectId, session.UserId, datasetId, upload => sameSecret(session.CsrfToken, upload.Fields.GetValueOrDefault(PortalCookies.CsrfField)));
        return Results.Redirect(Paths.Project(projectId));
    }

    private static Task<IResult> removeDataset(string projectId, string datasetId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        withForm(context, sessions, (session, _) =>
        {
            // All three arguments are strings, so the compiler would not notice a swapped order:
            // project, acting user, dataset.
            projects.RemoveDataset(projectId, session.UserId, datasetId);
            return Paths.Project(projectId);
        });

    private static Task<IResult> share(string projectId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        withForm(context, sessions, (session, form) =>
        {
            // The role goes on as posted text. The select box limits what a browser offers, not
            // what can arrive here.
            projects.Share(projectId, session.UserId, form["email"], form["role"]);
            return Paths.Project(projectId);
        });

    private static Task<IResult> removeMember(string projectId, string memberId, HttpContext context, PortalSessions sessions, ProjectService projects) =>
        withForm(context, sessions, (session, _) =>
        {
            projects.RemoveMember(projectId, session.UserId, memberId);
            // Someone who has just left can no longer count on opening the project, so they go to
            // the list; an owner who revoked another member returns to the project.
            return memberId == session.UserId ? Paths.Projects : Paths.Project(projectId);
        });

    private static IResult account(HttpContext context, PortalSessions sessions, AccountStore accounts)
    {
        if (sessionOf(context, sessions) is not { } session)
        {
            return Results.Redirect(Paths.SignIn);
        }
        // A user can sign in here before a profile exists, because the app creates it, so a
        // missing profile is a normal case and not an error.
        if (accounts.FindProfile(session.UserId) is not { } profile)
        {
            return Page("Account", "<p>Your profile has not been created yet: sign in to the app once to create it.</p>", session);
        }
        // Blank parts are dropped before joining, so Ann, an empty middle name and Lee give "Ann
        // Lee" with a single space.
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
            // The labels are literals from the table above and need no encoding; the values are
            // user text. A null value leaves an empty entry.
            body.Append("<dt>").Append(label).Append("</dt><dd>").Append(Encode(value)).Append("</dd>");
        }
        body.Append("</dl><p>Change your profile in the app's Account panel.</p>");
        return Page("Account", body.ToString(), session);
    }

    /// <summary>
    /// Open without signing in: the session only decides whether the navigation is drawn.
    /// </summary>
    private static IResult help(HttpContext context, PortalSessions sessions) => Page("Help", """
        <p>Create a project on the Projects page and upload your datasets into it: GeoJSON, a GeoPackage, a zipped Shapefile, KML, GPX or CSV. Share a project by e-mail, as viewer (reads it) or editor (also changes it).</p>
        <p>In the app, pick a project, then switch its datasets on and off in the dataset panel; Refresh in the projects drawer shows what changed here. Choose an attribute to colour the features by it.</p>
        <p>Everything you have seen once stays available offline.</p>
        <p>If your position looks wrong, step outside and wait for a better location fix, or calibrate the view.</p>
        """, sessionOf(context, sessions));

    /// <summary>
    /// Readable without a session, because the footer of every page, the sign-in form included,
    /// links here. The text makes statements about what is stored and shared, so a change in either
    /// has to be reflected in it.
    /// </summary>
    private static IResult privacyPolicy(HttpContext context, PortalSessions sessions) => Page("Privacy policy", """
        <p>We keep your e-mail address, your profile, the projects you belong to and the datasets uploaded into them, to show you your data. Your password is stored only as a salted hash.</p>
        <p>Your location is used on your device to place your data around you and to load the map layers near you; it is not stored by us.</p>
        <p>We do not sell or share your data; a project's datasets are shown only to the members its owner shares it with.</p>
        """, sessionOf(context, sessions));

    /// <summary>Exchanges the app's one-time code for a session and sends the browser on to the page, so the code leaves the address bar at once.</summary>
    private static IResult openWithCode(string? code, string page, HttpContext context, PortalSessions sessions, ServiceSettings settings)
    {
        // The code is used up by this call, even when the browser already has a session for the
        // same user.
        if (sessions.Redeem(code) is { } userId)
        {
            var current = sessionOf(context, sessions);
            // A session of the same user is kept, so forms open in other tabs still carry a valid
            // token. With no session, or one of another user, the old key is ended and a new
            // session begins.
            if (current?.UserId != userId)
            {
                sessions.End(context.Request.Cookies[PortalCookies.Session]);
                startSession(context, sessions, settings, userId);
            }
            return Results.Redirect(page);
        }
        // A spent code does not shut out a browser that is signed in: opening the same link twice
        // simply leads to the page under the existing session.
        return sessionOf(context, sessions) is null
            ? signInForm(context, settings, "This link has expired or was used already. Sign in, or open the page from the app again.", StatusCodes.Status401Unauthorized)
            : Results.Redirect(page);
    }

    private static IResult signInForm(HttpContext context, ServiceSettings settings, string? message, int statusCode, string? email = null)
    {
        // The same token goes into the cookie and the hidden field, and signIn compares the two.
        // Each rendering makes a new one, so opening the form in a second tab replaces the cookie
        // and the first tab's form is refused once.
        var token = newToken();
        PortalCookies.Set(context, settings, PortalCookies.SignIn, token, signInFormLifetime);
        // Written out by hand because Form needs a session for its token, and there is none yet.
        var body = Message(message) + "<form method=\"post\" action=\"" + Paths.SignIn + "\" class=\"stack\">" + CsrfField(token)
            + $"<label>E-mail <input type=\"email\" name=\"email\" required autocomplete=\"username\" value=\"{Encode(email)}\"></label>"
            + "<label>Password <input type=\"password\" name=\"password\" required autocomplete=\"current-password\"></label>"
            + "<button type=\"submit\">Sign in</button></form><p>New here? Create your account in the app.</p>";
        return Page("Sign in", body, statusCode: statusCode);
    }

    /// <summary>
    /// Only the key goes to the browser; the CSRF token is read back by Find on later requests. The
    /// request's own cookies do not change, so sessionOf sees the new session only from the next
    /// request on, which is why callers redirect afterwards.
    /// </summary>
    private static void startSession(HttpContext context, PortalSessions sessions, ServiceSettings settings, string userId)
    {
        var (key, _) = sessions.Start(userId);
        PortalCookies.Set(context, settings, PortalCookies.Session, key, PortalSessions.SessionLifetime);
    }

    /// <summary>
    /// Each call queries the database when the cookie holds a key of acceptable length. Unknown and
    /// expired keys both give null.
    /// </summary>
    private static PortalSession? sessionOf(HttpContext context, PortalSessions? sessions) =>
        sessions?.Find(context.Request.Cookies[PortalCookies.Session]);

    /// <summary>The session and the posted form, when the form carries the session's CSRF token; null otherwise.</summary>
    private static async Task<(PortalSession Session, IFormCollection Form)?> formOf(HttpContext context, PortalSessions sessions)
    {
        // The content type is checked first because ReadFormAsync throws for a body that is not a
        // form.
        if (sessionOf(context, sessions) is not { } session || !context.Request.HasFormContentType)
        {
            return null;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        return sameSecret(session.CsrfToken, form[PortalCookies.CsrfField]) ? (session, form) : null;
    }

    /// <summary>
    /// Runs a change only for a valid session and token. The callback returns the address to go to
    /// next; if it throws an ApiException, no redirect is made and the group's filter answers.
    /// </summary>
    private static async Task<IResult> withForm(HttpContext context, PortalSessions sessions, Func<PortalSession, IFormCollection, string> change)
    {
        if (await formOf(context, sessions) is not { } posted)
        {
            return expired(context, sessions);
        }
        return Results.Redirect(change(posted.Session, posted.Form));
    }

    /// <summary>
    /// Tells two cases apart: with a live session the form itself was at fault, which gives a 403
    /// page; without one the user has to sign in again.
    /// </summary>
    private static IResult expired(HttpContext context, PortalSessions sessions) =>
        sessionOf(context, sessions) is { } session
            ? Page("Not done", Message("The form has expired; load the page again.") + $"<p><a href=\"{Paths.Projects}\">Back</a></p>", session, StatusCodes.Status403Forbidden)
            : Results.Redirect(Paths.SignIn);

    /// <summary>
    /// A missing or empty value on either side never matches, so a request lacking both cookie and
    /// field is refused and not taken as equal. The comparison takes the same time wherever equally
    /// long values differ, so timing does not reveal how much of a guess was right.
    /// </summary>
    private static bool sameSecret(string? expected, string? given) =>
        expected is { Length: > 0 } && given is { Length: > 0 }
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    /// <summary>
    /// 32 random bytes become 43 characters that need no escaping in a cookie or a form.
    /// </summary>
    private static string newToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Anything but owner and editor reads as viewer, so a role added to the enum needs its own
    /// line here to be shown by name.
    /// </summary>
    private static string roleName(ProjectRole role) => role switch
    {
        ProjectRole.Owner => "owner",
        ProjectRole.Editor => "editor",
        _ => "viewer",
    };

    /// <summary>
    /// Shared by the upload and replace forms. It only filters the browser's file dialog, and the
    /// formats named in the upload text and on the help page have to be kept in step with it by
    /// hand.
    /// </summary>
    private const string accepted = ".geojson,.json,.gpkg,.zip,.kml,.kmz,.gpx,.csv,.tsv,.tab";
}
