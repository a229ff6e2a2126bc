/*
 * Posts each form of a project page as four different callers and compares the status with a table
 * of who may do what. For every caller a new project is made, the caller signs in through a
 * browser session, and the form is sent with the CSRF token from the page after sign-in. A refused
 * request must also leave the project as its owner saw it before. Viewers get 403 for changes,
 * whereas strangers get 404, so that they cannot tell whether the project exists.
 */
using System.Net;
using System.Text;
using Lumera.Services.Tests.Projects;

namespace Lumera.Services.Tests.Portal;

/// <summary>Every form of a project's page posted by its owner, an editor, a viewer and a signed-in stranger.</summary>
public sealed class PortalFormAccessTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public PortalFormAccessTests(ServiceFixture services)
    {
        this.services = services;
    }

    /// <summary>Each form with the answers of owner, editor and viewer; a stranger always gets 404. 302 is done (back to a page).</summary>
    public static TheoryData<string, string, string?, int, int, int> Forms => new()
    {
        { "read the page", "", null, 200, 200, 200 },
        { "rename", "/rename", "name=Renamed", 302, 302, 403 },
        { "upload", "/datasets", "upload", 302, 302, 403 },
        { "replace a dataset", "/datasets/{d}/replace", "upload", 302, 302, 403 },
        { "remove a dataset", "/datasets/{d}/remove", "", 302, 302, 403 },
        { "share", "/members", "email={newcomer}&role=editor", 302, 403, 403 },
        { "revoke a share", "/members/{other}/remove", "", 302, 403, 403 },
        { "remove the project", "/remove", "", 302, 403, 403 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task OwnersAndEditorsChangeViewersReadAndStrangersLearnNothing(string action, string path, string? fields, int owner, int editor, int viewer)
    {
        foreach (var (caller, expected) in new[] { ("owner", owner), ("editor", editor), ("viewer", viewer), ("stranger", 404) })
        {
            // A new project for each caller, because an allowed action such as removal would leave
            // nothing for the next one to act on.
            var project = await newProjectAsync();
            var me = project.Members[caller];
            using var browser = new PortalBrowser(services);
            // A successful sign-in answers with a redirect. The browser does not follow it by
            // itself, so the target is fetched here, and its first form supplies the CSRF token
            // for the request below.
            var list = await browser.SignInAsync(me.Email, ServiceFixture.Password) is { Location: { } location } ? await browser.GetAsync(location.TrimStart('/')) : throw new InvalidOperationException("Not signed in.");
            var before = await services.ProjectAsync(project.Members["owner"], project.Id);
            var address = $"portal/projects/{project.Id}" + path.Replace("{d}", project.DatasetId).Replace("{other}", project.Other.UserId);

            // Null reads the page, "upload" sends a file as multipart, and other text is split
            // into form fields: "email={newcomer}&role=editor" becomes an email and a role. An
            // empty string sends the CSRF token alone.
            var answer = fields switch
            {
                null => await browser.GetAsync(address),
                "upload" => await browser.PostAsync(address, new MultipartFormDataContent
                {
                    { new StringContent(list.Csrf), "csrf" },
                    { new ByteArrayContent(Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset)), "file", "update.geojson" },
                }),
                _ => await browser.PostAsync(address, [("csrf", list.Csrf), .. fields.Replace("{newcomer}", project.Newcomer.Email).Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair => (pair.Split('=')[0], pair.Split('=')[1]))]),
            };
            // Uploads are converted in the background, so the comparison waits until that work can
            // no longer change the project.
            await services.ConversionsDone();

            Assert.True(expected == (int)answer.Status, $"{action} by the {caller}: {(int)answer.Status}");
            if (expected >= 400)
            {
                // The owner's view is compared because a refused caller may not be able to read
                // the project.
                Assert.Equal(before, await services.ProjectAsync(project.Members["owner"], project.Id));
                Assert.Equal("text/html", answer.Response.Content.Headers.ContentType?.MediaType);
            }
            if (caller == "stranger")
            {
                Assert.Contains("There is no such project.", answer.Html);
                // The page must not give away the text "Field work" to someone without a share.
                Assert.DoesNotContain("Field work", answer.Html);
            }
        }
    }

    /// <summary>
    /// The roles differ in what they have before the request: other holds a share that can be
    /// revoked, the newcomer has an account but no share yet, and the stranger has no share at all.
    /// </summary>
    private async Task<SharedProject> newProjectAsync()
    {
        var members = new Dictionary<string, ServiceFixture.Session>();
        foreach (var caller in new[] { "owner", "editor", "viewer", "stranger" })
        {
            members[caller] = await services.SignUpAsync();
        }
        var other = await services.SignUpAsync();
        var id = await services.CreateProjectAsync(members["owner"]);
        await services.ShareAsync(members["owner"], id, members["editor"], "editor");
        await services.ShareAsync(members["owner"], id, members["viewer"], "viewer");
        await services.ShareAsync(members["owner"], id, other, "viewer");
        var datasetId = await services.UploadSampleAsync(members["owner"], id);
        return new SharedProject(id, datasetId, members, other, await services.SignUpAsync());
    }

    private sealed record SharedProject(string Id, string DatasetId, Dictionary<string, ServiceFixture.Session> Members, ServiceFixture.Session Other, ServiceFixture.Session Newcomer);
}
