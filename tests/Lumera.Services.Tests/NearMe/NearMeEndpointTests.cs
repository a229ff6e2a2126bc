/*
 * Drives the near-me endpoints of a running service over HTTP and checks the layer documents,
 * stylesheets, sample collection, refusals and stored rows. Request forms are templates; get fills
 * in the cell token and related tokens, sends the request and returns status and text, while fetch
 * keeps the raw bytes to look at compression. Some tests then open the service's own database to
 * count or change rows in nearme_layers. The fixture's service, database and manual clock are
 * shared by these tests, so a test that changes a stored layer uses a cell of its own, and one
 * that moves the clock puts it back.
 */
using System.Net;
using System.Text.Json;
using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.NearMe;

public class NearMeEndpointTests : IClassFixture<NearMeServiceFixture>
{
    /// <summary>
    /// A level-12 cell: its level-11 parent answers with four children below, and its Child(1) is
    /// at level 13. It has to stay above full and dry, because static fields are initialised in
    /// textual order and firstCell reads it.
    /// </summary>
    private static readonly string home = NearMeCells.TokenAt(47.3769, 8.5417);

    /// <summary>A cell near the demo place with data of every kind, and one without rivers.</summary>
    private static readonly string full = firstCell(c => DemoWorld.Generate(c, NearMeKind.Rivers) is not null && DemoWorld.Generate(c, NearMeKind.Trails) is not null);
    /// <summary>
    /// Found by asking the generator itself, so the cell stays right if the demo world changes. It
    /// can be the home cell when that has no rivers.
    /// </summary>
    private static readonly string dry = firstCell(c => DemoWorld.Generate(c, NearMeKind.Rivers) is null);

    /// <summary>
    /// {0} stands for the cell token. The type has to remain the last parameter, because tests take
    /// the layer's name from the text after the last '='; only the mesh form is mapped by hand, to
    /// "dem".
    /// </summary>
    private static readonly string[] layerForms =
    [
        "dem?s2={0}&type=mesh",
        "nearme?s2={0}&f=json&type=poi",
        "nearme?s2={0}&f=json&type=roads",
        "nearme?s2={0}&f=json&type=trails",
        "nearme?s2={0}&f=json&type=rivers",
        "nearme?s2={0}&f=json&type=current",
    ];

    private readonly NearMeServiceFixture service;

    public NearMeEndpointTests(NearMeServiceFixture service)
    {
        this.service = service;
    }

    /// <summary>
    /// Wraps the same array that the stylesheet test loops over, so a form added there is covered
    /// by the theories too.
    /// </summary>
    public static TheoryData<string> LayerForms => new(layerForms);

    /// <summary>The answers that stay behind the sign-in; the fixed layers and stylesheets are public.</summary>
    public static TheoryData<string> SignedInForms => new()
    {
        "nearme?s2={0}&f=json&type=current",
        "sample?get=collection",
    };

    /// <summary>
    /// Placeholders {0} to {3} are filled by get. With a level-12 token of 7 hex digits, {0}0 names
    /// the same cell with a needless trailing zero, and twelve zeros make 19 digits, more than the
    /// 16 of a 64-bit id. The capitals case differs from {0} only if the token contains a letter.
    /// Repeated parameters are refused even when both values are equal.
    /// </summary>
    public static TheoryData<string> BadRequests => new()
    {
        "dem?type=mesh",
        "dem?s2=&type=mesh",
        "dem?s2=zz&type=mesh",
        "dem?s2=X&type=mesh",
        "dem?s2={1}&type=mesh",
        "dem?s2={2}&type=mesh",
        "dem?s2={3}&type=mesh",
        "dem?s2={0}0&type=mesh",
        "dem?s2={0}000000000000&type=mesh",
        "dem?s2=..%2F{0}&type=mesh",
        "dem?s2=%20{0}&type=mesh",
        "dem?s2={0}&type=grid",
        "dem?s2={0}",
        "dem?s2={0}&s2={0}&type=mesh",
        "nearme?s2={0}&f=json&type=lakes",
        "nearme?s2={0}&f=json&type=POI",
        "nearme?s2={0}&f=json&type=dem",
        "nearme?s2={0}&f=json",
        "nearme?s2={0}&f=xml&type=poi",
        "nearme?s2={0}&f=json&type=poi&type=roads",
        "nearme?styles=false",
        "sample?get=projects",
        "sample",
    };

    [Theory]
    [MemberData(nameof(LayerForms))]
    public async Task EveryLayerAnswersADatasetOfItsCell(string form)
    {
        // Uses the full cell because a kind without data answers with plain text, which is not a
        // dataset document.
        var (status, text) = await get(service.Client, form, full);

        Assert.Equal(HttpStatusCode.OK, status);
        var root = DatasetDocument.Check(text);
        Assert.Equal([full], root.GetProperty("s2").EnumerateArray().Select(t => t.GetString()));
        // Layers fill different lists, so only the sum is required to be above zero.
        Assert.True(root.GetProperty("points").GetArrayLength() + root.GetProperty("lines").GetArrayLength() + root.GetProperty("shapes").GetArrayLength() > 0);
    }

    [Fact]
    public async Task TerrainIsOneTriangleMeshOverTheCell()
    {
        var (_, text) = await get(service.Client, "dem?s2={0}&type=mesh", home);

        var shape = Assert.Single(DatasetDocument.Check(text).GetProperty("shapes").EnumerateArray());
        // A grid of Steps squares a side has Steps + 1 vertices a side: 4 steps would give 5 * 5 =
        // 25. The count would be higher if neighbouring triangles did not share their corners.
        Assert.Equal((DemoTerrain.Steps + 1) * (DemoTerrain.Steps + 1), shape.GetProperty("vertices").GetArrayLength());
        Assert.False(shape.TryGetProperty("points", out _));
    }

    [Theory]
    [InlineData("nearme?s2={0}&f=json&type=rivers")]
    [InlineData("dem?s2={0}&type=mesh")]
    public async Task ACellWithoutDataOfAKindAnswersNotFound(string form)
    {
        // The far north lies beyond what Web Mercator shows, so it has nothing at all.
        var polar = NearMeCells.TokenAt(89.9, 10);
        // Rivers are missing from an ordinary cell, but terrain is missing only where there is no
        // map, so each form needs its own kind of empty cell.
        var cell = form.Contains("rivers") ? dry : polar;

        var (status, text) = await get(service.Client, form, cell);

        // Missing data is answered with status 200 and a fixed text, not with 404, so a client has
        // to compare the body before parsing it as JSON.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("leveldb: not found", text);
    }

    [Theory]
    [MemberData(nameof(LayerForms))]
    public async Task TheSameCellGivesTheSameDocumentAndIsStoredOnce(string form)
    {
        var (_, first) = await get(service.Client, form, home);
        var (_, second) = await get(service.Client, form, home);

        Assert.Equal(first, second);
        // For "nearme?s2={0}&f=json&type=poi" the last '=' stands before "poi", which is the kind
        // in the table. The mesh form would give "mesh", but its rows are stored as "dem".
        var kind = form.Contains("type=mesh") ? "dem" : form[(form.LastIndexOf('=') + 1)..];
        using var connection = database().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM nearme_layers WHERE token = @token AND kind = @kind";
        command.Add("@token", home);
        command.Add("@kind", kind);
        // The current layer depends on the clock and leaves no row. The others have one row even
        // though home is requested by several tests. COUNT comes back as a boxed long, so the
        // expected values are longs as well.
        Assert.Equal(kind == "current" ? 0L : 1L, (long)command.ExecuteScalar()!);
    }

    /// <summary>
    /// Brotli is used when it is listed with a quality above zero: "br;q=0.5" accepts it and
    /// "br;q=0" rules it out. The gzip offered beside a refused br is not used either; the answer
    /// then goes out plain.
    /// </summary>
    [Theory]
    [InlineData("dem?s2={0}&type=mesh", "br", true)]
    [InlineData("nearme?s2={0}&f=json&type=roads", "gzip, deflate, br", true)]
    [InlineData("nearme?s2={0}&f=json&type=current", "br;q=0.5", true)]
    [InlineData("dem?s2={0}&type=mesh", "gzip, br;q=0", false)]
    [InlineData("dem?s2={0}&type=mesh", "identity", false)]
    public async Task ClientsThatAcceptBrotliGetTheSameAnswerCompressed(string form, string acceptEncoding, bool brotli)
    {
        var url = service.Url(string.Format(form, full));
        // The plain body is the yardstick for the encoded one. The two can be compared even for
        // the current layer, because the manual clock stands still between the requests.
        var (plain, _) = await fetch(url, null);

        var (sent, encoding) = await fetch(url, acceptEncoding);

        Assert.Equal(brotli ? "br" : null, encoding);
        var decoded = brotli ? decompress(sent) : sent;
        Assert.Equal(System.Text.Encoding.UTF8.GetString(plain), System.Text.Encoding.UTF8.GetString(decoded));
        if (brotli && form.StartsWith("dem", StringComparison.Ordinal))
        {
            // Terrain has to shrink to less than a third: of 240,000 plain bytes, fewer than
            // 80,000 may be sent.
            Assert.True(sent.Length * 3 < plain.Length, $"terrain sent as {sent.Length} of {plain.Length} bytes");
        }
    }

    [Fact]
    public async Task ManyRequestsForOneColdCellAtOnceGetOneAnswerStoredOnce()
    {
        // The cell must have no stored terrain yet. Otherwise the requests would just read the
        // existing row and nothing would be made concurrently.
        var cell = NearMeCells.TokenAt(45.5, 6.5);

        // Select is lazy, but WhenAll enumerates it at once, so the nine requests are under way
        // together before any is awaited.
        var answers = await Task.WhenAll(Enumerable.Range(0, 9).Select(_ => get(service.Client, "dem?s2={0}&type=mesh", cell)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Text).Distinct());
        using var connection = database().Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM nearme_layers WHERE token = @token AND kind = 'dem'";
        command.Add("@token", cell);
        Assert.Equal(1L, (long)command.ExecuteScalar()!);
    }

    [Fact]
    public async Task AStoredLayerIsServedFromTheDatabase()
    {
        // A cell no other test asks for, since its layer is changed behind the service's back.
        var cell = NearMeCells.TokenAt(46.0, 7.0);
        // Asked for only once before the change. NearMeStoreLimitTests shows that a layer read
        // again can be answered from memory, which would hide the changed row.
        await get(service.Client, "nearme?s2={0}&f=json&type=poi", cell);
        using (var connection = database().Open())
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE nearme_layers SET document = '{\"name\":\"kept\"}' WHERE token = @token AND kind = 'poi'";
            command.Add("@token", cell);
            // Makes sure a row was really changed; without it, a failure below could also mean
            // that the layer was never stored.
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        var (_, text) = await get(service.Client, "nearme?s2={0}&f=json&type=poi", cell);

        Assert.Equal("{\"name\":\"kept\"}", text);
    }

    [Fact]
    public async Task TheCurrentLayerChangesFromOneSecondToTheNext()
    {
        const string form = "nearme?s2={0}&f=json&type=current";
        // The clock belongs to the shared fixture, so its time is kept here and restored in the
        // finally block even when an assertion fails.
        var start = service.Clock.Now;
        try
        {
            var (_, now) = await get(service.Client, form, home);
            // 900 ms later the document must be identical and at 1,000 ms it must differ, so the
            // layer moves in steps of a second.
            service.Clock.Now = start.AddMilliseconds(900);
            var (_, sameSecond) = await get(service.Client, form, home);
            service.Clock.Now = start.AddSeconds(1);
            var (_, next) = await get(service.Client, form, home);

            Assert.Equal(now, sameSecond);
            Assert.NotEqual(now, next);
            var before = positions(now);
            var after = positions(next);
            // The same points in the same order, so the difference between the documents is
            // movement and not points coming or going. One moved point is enough.
            Assert.Equal(before.Keys, after.Keys);
            Assert.Contains(before, p => p.Value != after[p.Key]);
        }
        finally
        {
            service.Clock.Now = start;
        }
    }

    [Fact]
    public async Task ALevel11CellAnswersForItsFourChildren()
    {
        var parent = S2CellId.FromToken(home).Parent(11);

        var (status, text) = await get(service.Client, "dem?s2={0}&type=mesh", parent.ToToken());

        Assert.Equal(HttpStatusCode.OK, status);
        var root = DatasetDocument.Check(text);
        // The document names the cell that was asked for, not the four level-12 cells whose meshes
        // it gathers.
        Assert.Equal([parent.ToToken()], root.GetProperty("s2").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal(4, root.GetProperty("shapes").GetArrayLength());
    }

    [Fact]
    public async Task TheStylesheetsNameEveryStyleTheLayersUse()
    {
        var (status, text) = await get(service.Client, "nearme?styles=true", home);

        Assert.Equal(HttpStatusCode.OK, status);
        // Three levels: sheet name, then style name, then property and value.
        var sheets = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, Dictionary<string, string>>>>(text)!;
        // The first set is the required minimum, so further sheets are allowed.
        Assert.Superset(new HashSet<string> { "dataset", "dem", "poi", "roads", "trails", "rivers", "current" }, sheets.Keys.ToHashSet());
        // Each style needs exactly one "color" property, in the form of '#' and six lowercase hex
        // digits; "#FFF" or "#A0B0C0" would fail.
        Assert.All(sheets.Values.SelectMany(s => s.Values), style => Assert.Matches("^#[0-9a-f]{6}$", Assert.Single(style, p => p.Key == "color").Value));
        foreach (var form in layerForms)
        {
            var sheet = form.Contains("type=mesh") ? "dem" : form[(form.LastIndexOf('=') + 1)..];
            Assert.Contains("default", sheets[sheet].Keys);
            // Three cells for each form, so that types which occur only in some cells are met:
            // full has rivers and trails, dry has no rivers.
            foreach (var cell in new[] { home, full, dry })
            {
                var (_, layer) = await get(service.Client, form, cell);
                // The answer for missing data is not JSON and would make Parse throw.
                if (layer != "leveldb: not found")
                {
                    var root = JsonDocument.Parse(layer).RootElement;
                    var types = new[] { "points", "lines", "shapes" }.SelectMany(k => root.GetProperty(k).EnumerateArray()).Select(g => g.GetProperty("type").GetString()!);
                    Assert.All(types, t => Assert.Contains(t, sheets[sheet].Keys));
                }
            }
        }
    }

    [Fact]
    public async Task TheDatasetStylesheetNamesEveryStyleOfTheDemoDatasets()
    {
        var (_, text) = await get(service.Client, "nearme?styles=true", home);
        var sheet = JsonDocument.Parse(text).RootElement.GetProperty("dataset");
        // The demo datasets come from the account API, which lists the projects of the signed-in
        // demo user, while the stylesheet comes from the near-me endpoint.
        using var projects = await service.Client.GetAsync($"{service.Services.AccountApiBaseUrl}/user/{service.UserId}/projects");

        var types = new HashSet<string>();
        foreach (var project in JsonDocument.Parse(await projects.Content.ReadAsStringAsync()).RootElement.EnumerateArray())
        {
            foreach (var dataset in project.GetProperty("datasets").EnumerateArray())
            {
                var url = $"{service.Services.AccountApiBaseUrl}/project/{project.GetProperty("id").GetString()}/dataset/{dataset.GetProperty("id").GetString()}.json";
                var root = JsonDocument.Parse(await service.Client.GetStringAsync(url)).RootElement;
                // Unlike the layers, these datasets may leave out a list or a type. Missing lists
                // count as empty, and OfType drops the nulls of untyped items.
                types.UnionWith(new[] { "points", "lines", "shapes" }
                    .SelectMany(k => root.TryGetProperty(k, out var list) ? list.EnumerateArray() : Enumerable.Empty<JsonElement>())
                    .Select(g => g.TryGetProperty("type", out var type) ? type.GetString() : null)
                    .OfType<string>());
            }
        }

        // Without any types the check below would pass having checked nothing.
        Assert.NotEmpty(types);
        Assert.All(types, t => Assert.True(sheet.TryGetProperty(t, out _), $"no style \"{t}\" in the dataset sheet"));
    }

    [Fact]
    public async Task TheSampleCollectionListsTheLayersOfTheDemoPlaceAsAProject()
    {
        var (status, text) = await get(service.Client, "sample?get=collection", home);

        Assert.Equal(HttpStatusCode.OK, status);
        var project = Assert.Single(JsonDocument.Parse(text).RootElement.EnumerateArray());
        Assert.All(new[] { "id", "name" }, k => Assert.Equal(JsonValueKind.String, project.GetProperty(k).ValueKind));
        var datasets = project.GetProperty("datasets").EnumerateArray().ToList();
        // One dataset for each of the six layer forms.
        Assert.Equal(6, datasets.Count);
        foreach (var dataset in datasets)
        {
            // The order counts too, since the names are compared as a sequence.
            Assert.Equal(["id", "lastUpdated", "name", "url"], dataset.EnumerateObject().Select(p => p.Name));
            // The client has no base address, so this also requires the listed URLs to be
            // absolute.
            using var answer = await service.Client.GetAsync(dataset.GetProperty("url").GetString());
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    [Fact]
    public async Task TheSampleCollectionLinksToTheServicesOwnAddressWhateverHostTheRequestNames()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, service.Url("sample?get=collection"));
        // Only the Host header changes; the connection still goes to the address in the request
        // URL. A service that built its links from the header would answer with localhost.
        request.Headers.Host = $"localhost:{new Uri(service.Services.BaseUrl).Port}";

        using var answer = await service.Client.SendAsync(request);
        var urls = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement[0].GetProperty("datasets").EnumerateArray()
            .Select(d => d.GetProperty("url").GetString()!).ToList();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The slash ends the address, so that port 80 would not be matched by a link to port 8080.
        Assert.All(urls, url => Assert.StartsWith(service.Services.DataApiBaseUrl + "/", url));
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task MalformedRequestsAreRefusedWithAnError(string form)
    {
        var (status, text) = await get(service.Client, form, home);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // A refusal is JSON with a text under "error", unlike the plain text for missing data.
        Assert.Equal(JsonValueKind.String, JsonDocument.Parse(text).RootElement.GetProperty("error").ValueKind);
    }

    [Theory]
    [MemberData(nameof(SignedInForms))]
    public async Task RequestsWithoutAValidTokenAreRefused(string form)
    {
        using var tampered = new HttpClient();
        // Same length as the valid token but with the last four characters replaced, so it looks
        // like a token and still has to be refused.
        tampered.DefaultRequestHeaders.Authorization = new("Bearer", service.IdToken[..^4] + "AAAA");

        Assert.Equal(HttpStatusCode.Unauthorized, (await get(service.Anonymous, form, home)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await get(tampered, form, home)).Status);
    }

    /// <summary>
    /// Sends one form for a cell. All four values are passed to Format, which ignores those the
    /// form does not use. The token must name a cell from level 10 to 29, or it has no level-10
    /// ancestor or no child.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Text)> get(HttpClient client, string form, string token)
    {
        // {1} a level-10 ancestor, {2} a level-13 child, {3} the token in capitals: well-formed, but not for this service.
        var id = S2CellId.FromToken(token);
        var url = string.Format(form, token, id.Parent(10).ToToken(), id.Child(1).ToToken(), token.ToUpperInvariant());
        using var answer = await client.GetAsync(service.Url(url));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private async Task<(byte[] Body, string? Encoding)> fetch(string url, string? acceptEncoding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (acceptEncoding is not null)
        {
            // Added without validation so that the header goes out as the test wrote it, quality
            // values included.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }
        using var answer = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        // The client does not decompress by itself, so these are the bytes as sent. The encoding
        // is null without a Content-Encoding header, and more than one encoding throws.
        return (await answer.Content.ReadAsByteArrayAsync(), answer.Content.Headers.ContentEncoding.SingleOrDefault());
    }

    private static byte[] decompress(byte[] brotli)
    {
        using var output = new MemoryStream();
        using (var decoder = new System.IO.Compression.BrotliStream(new MemoryStream(brotli), System.IO.Compression.CompressionMode.Decompress))
        {
            decoder.CopyTo(output);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Taken from the running service's own container, so the tests look into the same database
    /// that the service writes to.
    /// </summary>
    private ServiceDatabase database() => (ServiceDatabase)service.Services.Services.GetService(typeof(ServiceDatabase))!;

    /// <summary>
    /// Maps point ids to the raw JSON of their coordinates, so positions are compared as text
    /// without rounding. A repeated id throws.
    /// </summary>
    private static Dictionary<string, string> positions(string current) =>
        JsonDocument.Parse(current).RootElement.GetProperty("points").EnumerateArray()
            .ToDictionary(p => p.GetProperty("id").GetString()!, p => p.GetProperty("point").GetRawText());

    /// <summary>
    /// Walks along the S2 curve from home, one cell of the same level at a time, and returns the
    /// first match, which may be home itself. The loop has no other end, so some cell must satisfy
    /// the condition.
    /// </summary>
    private static string firstCell(Func<NearMeCell, bool> wanted)
    {
        var id = S2CellId.FromToken(home);
        while (!wanted(NearMeCells.Cell(id)))
        {
            id = id.Next();
        }

        return id.ToToken();
    }
}
