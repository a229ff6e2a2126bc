/*
 * Sends uploads over HTTP that are refused at once, fail in conversion or exceed what one user may
 * have in flight, then looks at the answer and at what is left behind. A test signs up a fresh
 * owner with a project, picks its bytes by file name from content, uploads them and awaits
 * ConversionsDone before judging the outcome. The tests share one running instance and so one
 * uploads folder, and several of them assert that this folder is empty. A test must therefore let
 * its own conversions finish before it ends.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Lumera.Services.Tests.Projects;

/// <summary>Uploads that cannot become a dataset: refused with the reason, and nothing of them stays behind.</summary>
public sealed class UploadRefusalTests : IClassFixture<SmallUploadsFixture>
{
    /// <summary>
    /// Must match the fixture's limit of 1 MB: the oversized samples are built from it.
    /// </summary>
    private const int megabyte = 1024 * 1024;

    private readonly SmallUploadsFixture services;

    public UploadRefusalTests(SmallUploadsFixture services)
    {
        this.services = services;
    }

    /// <summary>
    /// Columns are a label for the failure message, the name that also selects the bytes in
    /// content, the status, and a fragment of the error text.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> RefusedAtOnce => new()
    {
        { "over the limit", "big.json", HttpStatusCode.RequestEntityTooLarge, "larger than the limit of 1 MB" },
        { "a zip with a step up", "escape.zip", HttpStatusCode.BadRequest, "unsafe path: \"../../outside.geojson\"" },
        { "a zip with an absolute path", "absolute.zip", HttpStatusCode.BadRequest, "unsafe path: \"/tmp/outside.geojson\"" },
        { "a zip that unpacks beyond the limit", "bomb.zip", HttpStatusCode.RequestEntityTooLarge, "unpacks to more than 1 MB" },
        { "a zip that is not one", "broken.zip", HttpStatusCode.BadRequest, "The zip file cannot be read" },
        { "a kind nobody reads", "setup.exe", HttpStatusCode.BadRequest, "\".exe\" cannot be read" },
        { "an empty file", "empty.json", HttpStatusCode.BadRequest, "no file, or an empty one" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtOnce))]
    public async Task AnUploadThatCannotBeIsRefusedWithTheReasonAndNothingIsStored(string what, string fileName, HttpStatusCode expected, string reason)
    {
        var (owner, projectId) = await projectAsync();

        using var response = await services.UploadAsync(owner.IdToken, projectId, fileName, content(fileName));
        // Waits before looking for leftovers, so an upload wrongly taken on would have shown
        // itself by then.
        await services.ConversionsDone();

        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
        // The error is parsed out of the JSON because reasons with quotes, such as "\".exe\"
        // cannot be read", would appear escaped in the raw body.
        Assert.Contains(reason, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        await assertNothingStoredAsync(owner, projectId);
    }

    /// <summary>
    /// A null text means the bytes come from content, since a zip cannot be written as an attribute
    /// string. The GeoJSON row breaks off inside its features array.
    /// </summary>
    [Theory]
    [InlineData("malformed.geojson", "{\"type\": \"FeatureCollection\", \"features\": [", "malformed.geojson")]
    [InlineData("nothing.zip", null, "nothing.zip: holds no shapefile")]
    public async Task AFileThatCannotBeConvertedFailsWithTheReasonAndNothingIsServed(string fileName, string? text, string reason)
    {
        var (owner, projectId) = await projectAsync();

        using var response = await services.UploadAsync(owner.IdToken, projectId, fileName, text is null ? content(fileName) : Encoding.UTF8.GetBytes(text));
        var datasetId = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        await services.ConversionsDone();
        using var state = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}/dataset/{datasetId}", owner.IdToken);
        var dataset = JsonDocument.Parse(await state.Content.ReadAsStringAsync()).RootElement;
        using var served = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}/dataset/{datasetId}.json", owner.IdToken);

        // The upload itself is accepted, because conversion runs after the answer; the failure
        // shows only in the dataset's state.
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        Assert.Equal("failed", dataset.GetProperty("state").GetString());
        Assert.Contains(reason, dataset.GetProperty("reason").GetString());
        // The reason reaches the user, so it must not reveal where the server keeps its files.
        Assert.DoesNotContain(services.DataFolder, dataset.GetProperty("reason").GetString());
        Assert.Equal(HttpStatusCode.NotFound, served.StatusCode);
        Assert.Empty(datasetsOf(await services.ProjectListAsync(owner), projectId));
        // No check that the folder exists, unlike after a refusal: this upload was accepted, so
        // the folder must be there, and enumerating a missing one would throw.
        Assert.False(Directory.EnumerateFileSystemEntries(uploads).Any());
    }

    [Fact]
    public async Task AReplacementThatFailsKeepsServingTheLastReadyCopy()
    {
        var (owner, projectId) = await projectAsync();
        var datasetId = await services.UploadSampleAsync(owner, projectId);
        using var first = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}/dataset/{datasetId}.json", owner.IdToken);
        // Read before the replacement is sent, as the text to compare with afterwards.
        var document = await first.Content.ReadAsStringAsync();

        // Passing datasetId makes this a replacement of the same dataset. The answer is disposed
        // unread, since the outcome is checked through the state below.
        using (await services.UploadAsync(owner.IdToken, projectId, "broken.geojson", Encoding.UTF8.GetBytes("{\"type\": \"FeatureCollection\", \"features\": ["), datasetId)) { }
        await services.ConversionsDone();
        using var afterwards = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}/dataset/{datasetId}.json", owner.IdToken);
        using var state = await services.SendAsync(HttpMethod.Get, $"account/project/{projectId}/dataset/{datasetId}", owner.IdToken);

        // Both hold at once: the state reports the failed replacement while the .json address
        // still gives the earlier document.
        Assert.Equal(document, await afterwards.Content.ReadAsStringAsync());
        Assert.Contains("\"state\":\"failed\"", await state.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AStrangersUploadIsNotReadAtAll()
    {
        var (_, projectId) = await projectAsync();
        var stranger = await services.SignUpAsync();

        // The file is over the limit on purpose. If size were judged before ownership, the answer
        // would be 413 as for the owner, not 404.
        using var response = await services.UploadAsync(stranger.IdToken, projectId, "big.json", content("big.json"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.False(Directory.Exists(uploads) && Directory.EnumerateFileSystemEntries(uploads).Any());
    }

    [Fact]
    public async Task AUserWithFourUploadsInFlightIsToldToWaitUntilOneIsDone()
    {
        var (owner, projectId) = await projectAsync();
        // ToList matters: a lazy sequence would create new contents on each pass, and Release
        // would then reach other objects than those being sent.
        var held = Enumerable.Range(0, 4).Select(_ => new HeldUpload(ProjectRequests.SampleDataset)).ToList();
        // ToList here starts all four requests now; they stay unfinished until their contents are
        // released.
        var sending = held.Select(content =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, $"account/project/{projectId}/dataset") { Content = content };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", owner.IdToken);
            return services.Http.SendAsync(request);
        }).ToList();
        // Each upload in flight has its folder once its first bytes are read.
        for (var i = 0; i < 1000 && !(Directory.Exists(uploads) && Directory.EnumerateDirectories(uploads).Count() == held.Count); i++)
        {
            // Polls for up to 1000 × 10 ms, about ten seconds. The loop does not fail by itself
            // when time runs out.
            await Task.Delay(10);
        }
        // A second user shows that the limit counts per user and not for the whole instance.
        var other = await services.SignUpAsync();
        var othersProject = await services.CreateProjectAsync(other);

        using var fifth = await services.UploadAsync(owner.IdToken, projectId, "fifth.geojson", Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset));
        using var someoneElses = await services.UploadAsync(other.IdToken, othersProject, "theirs.geojson", Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset));
        // Released only after the fifth and the other user's upload are answered; earlier, a place
        // could come free and the fifth be accepted.
        held.ForEach(h => h.Release());
        var answers = await Task.WhenAll(sending);
        // Converting uploads count towards the four as well, so the sixth is sent only after the
        // conversions too.
        await services.ConversionsDone();
        using var afterwards = await services.UploadAsync(owner.IdToken, projectId, "sixth.geojson", Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset));

        Assert.Equal(HttpStatusCode.TooManyRequests, fifth.StatusCode);
        Assert.Contains("4 uploads arriving or converting already", await fifth.Content.ReadAsStringAsync());
        Assert.NotNull(fifth.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.Accepted, someoneElses.StatusCode);
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode));
        Assert.Equal(HttpStatusCode.Accepted, afterwards.StatusCode);
        // The sixth upload is still converting here; waiting keeps it out of the next test's look
        // at the shared folder.
        await services.ConversionsDone();
    }

    /// <summary>
    /// The folder may not exist before a first upload, which is why the checks after refusals test
    /// for it first.
    /// </summary>
    private string uploads => Path.Combine(services.DataFolder, "uploads");

    private async Task<(ServiceFixture.Session Owner, string ProjectId)> projectAsync()
    {
        var owner = await services.SignUpAsync();
        return (owner, await services.CreateProjectAsync(owner));
    }

    private async Task assertNothingStoredAsync(ServiceFixture.Session owner, string projectId)
    {
        Assert.Contains("\"datasets\":[]", await services.ProjectAsync(owner, projectId));
        Assert.Empty(datasetsOf(await services.ProjectListAsync(owner), projectId));
        Assert.False(Directory.Exists(uploads) && Directory.EnumerateFileSystemEntries(uploads).Any());
    }

    /// <summary>
    /// Single throws if the project is missing or listed twice, so an empty result means a listed
    /// project without datasets.
    /// </summary>
    private static IEnumerable<JsonElement> datasetsOf(JsonElement list, string projectId) =>
        list.EnumerateArray().Single(p => p.GetProperty("id").GetString() == projectId).GetProperty("datasets").EnumerateArray();

    /// <summary>
    /// Each sample is wrong in one respect. The spaces after big.json's sample are valid JSON
    /// whitespace, so size alone is at fault. The 2 MB of zeros in bomb.zip compress to far less
    /// than 1 MB, so only the unpacked size is over. Unlisted names, such as setup.exe, get the two
    /// bytes "MZ".
    /// </summary>
    private static byte[] content(string fileName) => fileName switch
    {
        "big.json" => Encoding.UTF8.GetBytes(ProjectRequests.SampleDataset + new string(' ', megabyte)),
        "escape.zip" => zip(("../../outside.geojson", "{}")),
        "absolute.zip" => zip(("/tmp/outside.geojson", "{}")),
        "bomb.zip" => zip(("zeros.geojson", new string('0', 2 * megabyte))),
        "nothing.zip" => zip(("readme.txt", "nothing to see")),
        "broken.zip" => Encoding.UTF8.GetBytes("PK this is not a zip"),
        "empty.json" => [],
        _ => Encoding.UTF8.GetBytes("MZ"),
    };

    /// <summary>
    /// Entry names are written as given, so "../../" survives into the archive. The archive is
    /// disposed before ToArray because the zip's central directory is written then.
    /// </summary>
    private static byte[] zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed on each turn, since an archive being created allows one open entry at a
                // time.
                using var writer = new StreamWriter(archive.CreateEntry(name).Open());
                writer.Write(text);
            }
        }
        return memory.ToArray();
    }
}
