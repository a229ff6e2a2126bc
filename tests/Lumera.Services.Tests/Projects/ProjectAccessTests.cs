/*
 * Checks who may do what with a project, by sending account API requests as its owner, an editor,
 * a viewer and a stranger. The main test takes each entry of Routes, runs it once per caller on a
 * fresh project from newProjectAsync, and compares the status with the table and, after a refusal,
 * the project with its earlier text. The other tests follow changes into members' project lists
 * and check the reasons given for bad names and shares. The requests themselves come from
 * ProjectRequests and the shared ServiceFixture.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Lumera.Services.Tests.Projects;

/// <summary>Every project route tried by the project's owner, an editor, a viewer and a stranger.</summary>
public sealed class ProjectAccessTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public ProjectAccessTests(ServiceFixture services)
    {
        this.services = services;
    }

    /// <summary>
    /// The tests loop over all the values, so a new one gets an account in newProjectAsync and an
    /// expected status of 404 until the switch and the table know it.
    /// </summary>
    public enum Caller
    {
        Owner,
        Editor,
        Viewer,
        Stranger,
    }

    /// <summary>Each route with the answers of owner, editor, viewer and stranger, in that order; a stranger always gets 404.</summary>
    public static TheoryData<string, string, string, string?, int, int, int> Routes => new()
    {
        { "read the project", "GET", "project/{p}", null, 200, 200, 200 },
        { "rename", "PUT", "project/{p}", """{"name": "Renamed"}""", 200, 200, 403 },
        { "upload", "POST", "project/{p}/dataset", "upload", 202, 202, 403 },
        { "read a dataset's state", "GET", "project/{p}/dataset/{d}", null, 200, 200, 200 },
        { "read a dataset", "GET", "project/{p}/dataset/{d}.json", null, 200, 200, 200 },
        { "replace a dataset", "PUT", "project/{p}/dataset/{d}", "upload", 202, 202, 403 },
        { "remove a dataset", "DELETE", "project/{p}/dataset/{d}", null, 204, 204, 403 },
        { "edit a stylesheet", "PUT", "project/{p}/dataset/{d}/stylesheet", """{"default": {"color": "#ff0000"}}""", 200, 200, 403 },
        { "read a stylesheet", "GET", "project/{p}/dataset/{d}/stylesheet", null, 200, 200, 200 },
        { "share", "POST", "project/{p}/member", """{"email": "{newcomer}", "role": "viewer"}""", 200, 403, 403 },
        { "revoke a share", "DELETE", "project/{p}/member/{other}", null, 204, 403, 403 },
        { "leave", "DELETE", "project/{p}/member/{me}", null, 400, 204, 204 },
        { "remove the project", "DELETE", "project/{p}", null, 204, 403, 403 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task OwnersAndEditorsChangeViewersReadAndStrangersLearnNothing(string action, string method, string path, string? body, int owner, int editor, int viewer)
    {
        foreach (var caller in Enum.GetValues<Caller>())
        {
            var expected = caller switch { Caller.Owner => owner, Caller.Editor => editor, Caller.Viewer => viewer, _ => 404 };
            // Each caller needs a project of their own: an allowed request, such as the owner
            // removing the project, would spoil it for the next caller.
            var project = await newProjectAsync();
            var me = project.Members[caller];
            // Both snapshots are read as the owner, whatever the caller, because a stranger can't
            // read the project at all.
            var before = await services.ProjectAsync(project.Members[Caller.Owner], project.Id);
            var listBefore = await listTextAsync(project.Members[Caller.Owner]);
            // {me} is the caller and {other} the additional viewer, so leaving and revoking use
            // the same route with different ids. {newcomer} is an account that does not belong to
            // the project yet.
            string fill(string text) => text.Replace("{p}", project.Id).Replace("{d}", project.DatasetId).Replace("{me}", me.UserId)
                .Replace("{other}", project.Other.UserId).Replace("{newcomer}", project.Newcomer.Email);

            // "upload" is a marker, not a body: it sends the sample with 8.5417 changed to 8.5418,
            // so the file differs from the one already there. A {d} in the path replaces that
            // dataset; without it a new one is added.
            using var response = body == "upload"
                ? await services.UploadAsync(me.IdToken, project.Id, "update.geojson", Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset.Replace("8.5417", "8.5418")), path.Contains("{d}") ? project.DatasetId : null)
                : await services.SendAsync(new HttpMethod(method), "account/" + fill(path), me.IdToken, body is null ? null : fill(body));
            // An upload is answered with 202 before it is converted. Without this wait, a change
            // made by a wrongly accepted file could come after the snapshot.
            await services.ConversionsDone();
            var answer = await response.Content.ReadAsStringAsync();
            var after = await services.ProjectAsync(project.Members[Caller.Owner], project.Id);

            // Assert.True is used for its message, which names the action, the caller and the
            // answer; the table row alone would not tell which caller failed.
            Assert.True(expected == (int)response.StatusCode, $"{action} by the {caller}: {(int)response.StatusCode} {answer}");
            // Covers the owner's 400 on leaving as well as each 403 and 404: a refusal must change
            // neither the project nor the owner's list.
            if (expected >= 400)
            {
                Assert.Equal(before, after);
                Assert.Equal(listBefore, await listTextAsync(project.Members[Caller.Owner]));
            }
            if (caller == Caller.Stranger)
            {
                // The very answer of a project that does not exist.
                Assert.Equal("""{"error":"There is no such project."}""", answer);
            }
        }
    }

    [Fact]
    public async Task ChangesReachTheProjectListsOfEveryMemberAndARevokedShareLeavesThem()
    {
        var project = await newProjectAsync();
        var owner = project.Members[Caller.Owner];
        var viewer = project.Members[Caller.Viewer];
        // Taken before the replacement, as the value that the dataset's lastUpdated must move away
        // from.
        var versionBefore = datasetOf(await services.ProjectListAsync(viewer), project.Id).GetProperty("lastUpdated").GetString();

        // The empty using only disposes the response. Its status is not checked here; a failed
        // rename shows up in the name asserted below.
        using (await services.SendAsync(HttpMethod.Put, $"account/project/{project.Id}", owner.IdToken, """{"name": "Renamed"}""")) { }
        using (await services.UploadAsync(project.Members[Caller.Editor].IdToken, project.Id, "new.geojson", Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset.Replace("8.5417", "8.5419")), project.DatasetId)) { }
        await services.ConversionsDone();
        // Must be read after the conversion and before the revoke, as the viewer loses the project
        // with the next request.
        var seen = await services.ProjectListAsync(viewer);
        using (await services.SendAsync(HttpMethod.Delete, $"account/project/{project.Id}/member/{viewer.UserId}", owner.IdToken)) { }
        var afterRevoke = await services.ProjectListAsync(viewer);
        using var read = await services.SendAsync(HttpMethod.Get, $"account/project/{project.Id}/dataset/{project.DatasetId}.json", viewer.IdToken);

        var listed = Assert.Single(seen.EnumerateArray(), p => p.GetProperty("id").GetString() == project.Id);
        Assert.Equal("Renamed", listed.GetProperty("name").GetString());
        Assert.NotEqual(versionBefore, datasetOf(seen, project.Id).GetProperty("lastUpdated").GetString());
        Assert.DoesNotContain(afterRevoke.EnumerateArray(), p => p.GetProperty("id").GetString() == project.Id);
        // Once revoked, the viewer gets the same status as a stranger, even with the exact address
        // of the dataset.
        Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
    }

    [Theory]
    [InlineData("""{"name": ""}""", "1 to 100 characters")]
    [InlineData("""{"name": "   "}""", "1 to 100 characters")]
    [InlineData("""{"name": "a\u202Egnp.exe"}""", "text-direction")]
    [InlineData("""{"name": "line\u2028break"}""", "control or text-direction")]
    [InlineData("""{"name": "tab\there"}""", "control or text-direction")]
    [InlineData("""{"nom": "x"}""", "1 to 100 characters")]
    public async Task ANameThatCouldDisguiseItselfIsRefused(string body, string reason)
    {
        var owner = await services.SignUpAsync();

        using var response = await services.SendAsync(HttpMethod.Post, "account/project", owner.IdToken, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // The account is new, so an empty list proves that the refused request created nothing.
        Assert.Empty((await services.ProjectListAsync(owner)).EnumerateArray());
    }

    [Theory]
    [InlineData("""{"email": "nobody@example.org", "role": "viewer"}""", HttpStatusCode.NotFound, "no account")]
    [InlineData("""{"email": "{owner}", "role": "editor"}""", HttpStatusCode.BadRequest, "own this project")]
    [InlineData("""{"email": "{newcomer}", "role": "owner"}""", HttpStatusCode.BadRequest, "The role must be")]
    [InlineData("""{"email": "not an address", "role": "viewer"}""", HttpStatusCode.BadRequest, "malformed")]
    public async Task ASharingThatCannotBeIsRefusedWithTheReason(string body, HttpStatusCode expected, string reason)
    {
        var project = await newProjectAsync();
        var owner = project.Members[Caller.Owner];
        var before = await services.ProjectAsync(owner, project.Id);

        // The owner's address is sent in capitals, so sharing with oneself must be recognised
        // whatever the letter case.
        using var response = await services.SendAsync(HttpMethod.Post, $"account/project/{project.Id}/member", owner.IdToken,
            body.Replace("{owner}", owner.Email.ToUpperInvariant()).Replace("{newcomer}", project.Newcomer.Email));

        Assert.Equal(expected, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Equal(before, await services.ProjectAsync(owner, project.Id));
    }

    /// <summary>
    /// Single fails if the project is missing or listed twice. Taking the first dataset is enough
    /// because newProjectAsync uploads just one.
    /// </summary>
    private static JsonElement datasetOf(JsonElement list, string projectId) =>
        list.EnumerateArray().Single(p => p.GetProperty("id").GetString() == projectId).GetProperty("datasets")[0];

    private async Task<string> listTextAsync(ServiceFixture.Session user) => (await services.ProjectListAsync(user)).GetRawText();

    /// <summary>A project with one ready dataset, shared with an editor, a viewer and one more viewer; a stranger and a newcomer stand by.</summary>
    private async Task<SharedProject> newProjectAsync()
    {
        var members = new Dictionary<Caller, ServiceFixture.Session>();
        // The stranger is signed up here too but gets no share below, so their requests carry a
        // real account's token and fail only for want of membership.
        foreach (var caller in Enum.GetValues<Caller>())
        {
            members[caller] = await services.SignUpAsync();
        }
        var other = await services.SignUpAsync();
        var id = await services.CreateProjectAsync(members[Caller.Owner]);
        await services.ShareAsync(members[Caller.Owner], id, members[Caller.Editor], "editor");
        await services.ShareAsync(members[Caller.Owner], id, members[Caller.Viewer], "viewer");
        await services.ShareAsync(members[Caller.Owner], id, other, "viewer");
        // Returns once the conversion is done, so the tests start from a dataset that is ready.
        var datasetId = await services.UploadSampleAsync(members[Caller.Owner], id);
        // Starts from #00ff00, so that the #ff0000 sent by the "edit a stylesheet" route is a real
        // change.
        using (await services.SendAsync(HttpMethod.Put, $"account/project/{id}/dataset/{datasetId}/stylesheet", members[Caller.Owner].IdToken, """{"default": {"color": "#00ff00"}}""")) { }
        return new SharedProject(id, datasetId, members, other, await services.SignUpAsync());
    }

    /// <summary>
    /// Members has an entry for each Caller, including the stranger, who is no member. Other
    /// already has a viewer's share that can be revoked; Newcomer has none and can be given one.
    /// </summary>
    private sealed record SharedProject(string Id, string DatasetId, Dictionary<Caller, ServiceFixture.Session> Members, ServiceFixture.Session Other, ServiceFixture.Session Newcomer);
}
