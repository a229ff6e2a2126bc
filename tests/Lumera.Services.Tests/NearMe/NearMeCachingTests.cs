using System.Net;
using System.Net.Http.Headers;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.NearMe;

/// <summary>What caches on the way are told about each near-me answer, and the conditional requests they make.</summary>
public class NearMeCachingTests : IClassFixture<NearMeServiceFixture>
{
    private static readonly string home = NearMeCells.TokenAt(47.3769, 8.5417);

    // Beyond the latitudes Web Mercator shows, so every kind answers "leveldb: not found".
    private static readonly string polar = NearMeCells.TokenAt(89.9, 10);

    private readonly NearMeServiceFixture service;

    public NearMeCachingTests(NearMeServiceFixture service)
    {
        this.service = service;
    }

    /// <summary>The answers that are the same for everyone: each kind of fixed layer, an empty cell, the stylesheets.</summary>
    public static TheoryData<string> FixedForms => new()
    {
        $"dem?s2={home}&type=mesh",
        $"nearme?s2={home}&f=json&type=poi",
        $"nearme?s2={home}&f=json&type=roads",
        $"nearme?s2={home}&f=json&type=trails",
        $"nearme?s2={home}&f=json&type=rivers",
        $"nearme?s2={polar}&f=json&type=roads",
        "nearme?styles=true",
    };

    [Theory]
    [MemberData(nameof(FixedForms))]
    public async Task AFixedAnswerIsPublicForAMinuteAtItsAddressAndForGoodAtItsVersionedOne(string form)
    {
        using var plain = await get(service.Anonymous, form);
        var plainBody = await plain.Content.ReadAsByteArrayAsync();
        var versioned = plain.Content.Headers.ContentLocation?.OriginalString;
        using var atVersion = await get(service.Client, versioned!);

        Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
        Assert.Equal(NearMeCaching.Plain, cacheControl(plain));
        var etag = plain.Headers.ETag!;
        Assert.False(etag.IsWeak);
        Assert.Equal(new Uri(service.Url(form)).AbsolutePath + new Uri(service.Url(form)).Query + "&v=" + etag.Tag.Trim('"'), versioned);
        Assert.Equal(HttpStatusCode.OK, atVersion.StatusCode);
        Assert.Equal(NearMeCaching.Versioned, cacheControl(atVersion));
        Assert.Equal(etag, atVersion.Headers.ETag);
        Assert.Equal(plainBody, await atVersion.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("\"{0}\"", HttpStatusCode.NotModified)]
    [InlineData("W/\"{0}\"", HttpStatusCode.NotModified)]
    [InlineData("\"0123\", \"{0}\"", HttpStatusCode.NotModified)]
    [InlineData("*", HttpStatusCode.NotModified)]
    [InlineData("\"0123\"", HttpStatusCode.OK)]
    [InlineData("\"{0}-stale\"", HttpStatusCode.OK)]
    [InlineData("not a tag list", HttpStatusCode.OK)]
    public async Task AClientThatNamesTheETagItHoldsGets304WithTheSameHeaders(string ifNoneMatch, HttpStatusCode expected)
    {
        var form = $"nearme?s2={home}&f=json&type=roads";
        using var first = await get(service.Client, form);
        var version = first.Headers.ETag!.Tag.Trim('"');

        using var again = await get(service.Client, form, string.Format(ifNoneMatch, version));

        Assert.Equal(expected, again.StatusCode);
        Assert.Equal(first.Headers.ETag, again.Headers.ETag);
        Assert.Equal(NearMeCaching.Plain, cacheControl(again));
        var body = await again.Content.ReadAsByteArrayAsync();
        Assert.Equal(expected == HttpStatusCode.NotModified ? [] : await first.Content.ReadAsByteArrayAsync(), body);
    }

    [Fact]
    public async Task EachEncodingOfALayerHasAnETagOfItsOwnThatStaysTheSame()
    {
        var form = $"dem?s2={home}&type=mesh";

        var tags = new List<EntityTagHeaderValue>();
        foreach (var encoding in new[] { "identity", "br", "identity", "br" })
        {
            using var answer = await get(service.Client, form, acceptEncoding: encoding);
            Assert.Equal("Accept-Encoding", answer.Headers.Vary.Single());
            tags.Add(answer.Headers.ETag!);
        }

        Assert.Equal(tags[0], tags[2]);
        Assert.Equal(tags[1], tags[3]);
        Assert.NotEqual(tags[0], tags[1]);
    }

    [Fact]
    public async Task AVersionTheLayerNoLongerHasIsRedirectedToTheOneItHas()
    {
        var form = $"nearme?s2={home}&f=json&type=poi";
        using var current = await get(service.Client, form);
        using var notFollowing = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        using var stale = await get(notFollowing, form + "&v=00000000000000000000000000000000");

        Assert.Equal(HttpStatusCode.Redirect, stale.StatusCode);
        Assert.Equal(current.Content.Headers.ContentLocation, stale.Headers.Location);
        Assert.Null(stale.Headers.CacheControl);
    }

    [Fact]
    public async Task TheLiveLayerIsKeptOnlyByTheClientForItsSecondAndStaysBehindTheSignIn()
    {
        var form = $"nearme?s2={home}&f=json&type=current";
        var start = service.Clock.Now;
        try
        {
            using var now = await get(service.Client, form);
            using var sameSecond = await get(service.Client, form, now.Headers.ETag!.Tag);
            service.Clock.Now = start.AddSeconds(1);
            using var next = await get(service.Client, form, now.Headers.ETag!.Tag);
            using var anonymous = await get(service.Anonymous, form);

            Assert.Equal(NearMeCaching.Live, cacheControl(now));
            Assert.Null(now.Content.Headers.ContentLocation);
            Assert.Equal(HttpStatusCode.NotModified, sameSecond.StatusCode);
            Assert.Equal(HttpStatusCode.OK, next.StatusCode);
            Assert.NotEqual(now.Headers.ETag, next.Headers.ETag);
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
            Assert.False(anonymous.Headers.CacheControl?.Public ?? false);
        }
        finally
        {
            service.Clock.Now = start;
        }
    }

    [Fact]
    public async Task AFixedLayerIsServedWhateverTokenComesWithIt()
    {
        using var tampered = new HttpClient();
        tampered.DefaultRequestHeaders.Authorization = new("Bearer", service.IdToken[..^4] + "AAAA");
        var form = $"nearme?s2={home}&f=json&type=trails";

        using var signedIn = await get(service.Client, form);
        using var withBadToken = await get(tampered, form);

        Assert.Equal(HttpStatusCode.OK, withBadToken.StatusCode);
        Assert.Equal(await signedIn.Content.ReadAsByteArrayAsync(), await withBadToken.Content.ReadAsByteArrayAsync());
    }

    private static string cacheControl(HttpResponseMessage answer) => answer.Headers.NonValidated["Cache-Control"].ToString();

    private async Task<HttpResponseMessage> get(HttpClient client, string form, string? ifNoneMatch = null, string? acceptEncoding = null)
    {
        var url = form.StartsWith('/') ? new Uri(new Uri(service.Services.BaseUrl), form).ToString() : service.Url(form);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (ifNoneMatch is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }
        if (acceptEncoding is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }
        return await client.SendAsync(request);
    }
}
