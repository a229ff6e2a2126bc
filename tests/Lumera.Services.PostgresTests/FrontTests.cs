/*
 * Checks what nginx caches, what it passes on, and that clients notice nothing when one of two
 * instances dies. The tests judge this from two sides: the X-Cache header of each answer, and the
 * number of matching lines in the instances' request logs, summed over both. One front and its
 * logs serve the whole class, so a count is either absolute, where one test alone asks for that
 * path, or taken relative to an earlier count. The test that kills an instance must start it again
 * before it ends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests;

/// <summary>The services as deployed: nginx from deploy/ before two instances over one PostgreSQL database.</summary>
public sealed class FrontTests : IClassFixture<FrontFixture>
{
    /// <summary>
    /// The trailing space ends the path, so a longer path with the same beginning is not counted.
    /// </summary>
    private const string terrainRequest = "GET /data/dem ";
    private const string nearMeRequest = "GET /data/nearme ";

    private static readonly S2CellId home = S2CellId.FromToken(NearMeCells.TokenAt(47.3769, 8.5417));

    private readonly FrontFixture fixture;
    private readonly HttpClient http = new();

    public FrontTests(FrontFixture fixture)
    {
        this.fixture = fixture;
    }

    private FrontServer front => fixture.Front;

    [FrontFact]
    public async Task ACellOnceFetchedIsServedByTheFrontsCacheWithoutReachingAnInstance()
    {
        var address = $"{front.BaseUrl}/data/dem?s2={home.ToToken()}&type=mesh";
        using var first = await get(address);
        // The absolute counts 1 and 2 hold because no other test of this class asks for terrain.
        var reachedByFirst = await requestsAsync(terrainRequest, 1);
        // Content-Location names the address of this version of the cell. It is a cache entry of
        // its own, so its first request is a MISS too and brings the total to 2.
        var versioned = front.BaseUrl + first.Content.Headers.ContentLocation!.OriginalString;
        using var atVersion = await get(versioned);
        var reachedByVersion = await requestsAsync(terrainRequest, 2);

        using var again = await get(address);
        using var revalidated = await get(address, first.Headers.ETag);
        using var againAtVersion = await get(versioned);

        Assert.Equal((HttpStatusCode.OK, "MISS"), (first.StatusCode, cacheStatus(first)));
        Assert.Equal(1, reachedByFirst);
        Assert.Equal("MISS", cacheStatus(atVersion));
        Assert.Equal(2, reachedByVersion);
        Assert.Equal((HttpStatusCode.OK, "HIT"), (again.StatusCode, cacheStatus(again)));
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await again.Content.ReadAsByteArrayAsync());
        Assert.Equal((HttpStatusCode.NotModified, "HIT"), (revalidated.StatusCode, cacheStatus(revalidated)));
        Assert.Equal((HttpStatusCode.OK, "HIT"), (againAtVersion.StatusCode, cacheStatus(againAtVersion)));
        Assert.Equal(NearMeCaching.Versioned, againAtVersion.Headers.NonValidated["Cache-Control"].ToString());
        // Five requests were sent and the total is still 2, so the last three, the revalidation
        // included, ended at nginx.
        Assert.Equal(2, await requestsAsync(terrainRequest, 2));
    }

    [FrontFact]
    public async Task TheLiveLayerReachesTheInstancesEveryTime()
    {
        // Other tests of the class also ask for this path, so the count starts from what is logged
        // already; expecting 0 makes it a single look.
        var before = await requestsAsync(nearMeRequest, 0);

        var answers = new List<(HttpStatusCode, string?)>();
        for (var i = 0; i < 6; i++)
        {
            using var answer = await get($"{front.BaseUrl}/data/nearme?s2={home.ToToken()}&f=json&type=current", bearer: true);
            answers.Add((answer.StatusCode, cacheStatus(answer)));
        }
        using var anonymous = await get($"{front.BaseUrl}/data/nearme?s2={home.ToToken()}&f=json&type=current");

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "MISS"), a));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        // Six signed-in requests and the anonymous one make 7: the refusal too comes from an
        // instance, not from nginx.
        Assert.Equal(before + 7, await requestsAsync(nearMeRequest, before + 7));
    }

    [FrontFact]
    public async Task AnInstanceKilledMidRunFailsNoRequestOfTheClients()
    {
        const int clients = 12;
        const int rounds = 15;
        var failures = new ConcurrentQueue<string>();
        var done = 0;
        var killedAt = -1;
        // Cells 0, 3, up to 24 steps from home. The fixed-layer cells below start at step 1000 and
        // run to 1000 + 11 * 15 + 14 = 1179, so they are distinct and never meet these.
        var cells = Enumerable.Range(0, 9).Select(i => step(i * 3)).ToList();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                for (var round = 0; round < rounds; round++)
                {
                    // The live layer of nine cells as the app polls it, and one fixed layer of a cell nobody asked for yet.
                    var addresses = cells.Select(c => $"{front.BaseUrl}/data/nearme?s2={c}&f=json&type=current")
                        .Append($"{front.BaseUrl}/data/nearme?s2={step(1000 + client * rounds + round)}&f=json&type=poi");
                    foreach (var address in addresses)
                    {
                        using var answer = await get(address, bearer: true);
                        if (answer.StatusCode != HttpStatusCode.OK)
                        {
                            failures.Enqueue($"{answer.StatusCode} {address}: {await answer.Content.ReadAsStringAsync()}");
                        }
                        // There are 12 * 15 * 10 = 1800 requests, so the kill comes at the 600th
                        // answer. Increment hands each number to one client only, so exactly one
                        // of them kills.
                        if (Interlocked.Increment(ref done) == clients * rounds * 10 / 3)
                        {
                            front.Instances[0].Kill();
                            killedAt = done;
                        }
                    }
                }
            })));

            Assert.Empty(failures);
            Assert.True(killedAt > 0 && front.Instances[0].HasExited);
            // Logged reads the lines already collected; CountAsync would first send a request to
            // the dead process.
            Assert.True(front.Instances[0].Logged(nearMeRequest) > 0);
            // Every request after the kill was answered by the other instance.
            Assert.True(await front.Instances[1].CountAsync(nearMeRequest) >= clients * rounds * 10 * 2 / 3);
        }
        finally
        {
            // Runs after a failed assertion too, since the other tests share this front. It has to
            // follow the checks above, because it replaces the instance whose exit and log they
            // read.
            await front.RestartAsync(0);
        }
    }

    /// <summary>The cell that many steps along the curve from the demo place.</summary>
    private static string step(int count) => Enumerable.Range(0, count).Aggregate(home, (id, _) => id.Next()).ToToken();

    /// <summary>
    /// The requests of a kind the instances have logged, asked again while fewer than <paramref name="expected"/>:
    /// an instance may log a request a moment after its answer has left.
    /// </summary>
    private async Task<int> requestsAsync(string request, int expected)
    {
        var count = 0;
        // Looks at least once and at most 50 times. A count that stays too low, or is too high, is
        // returned as it is, so the caller's assertion shows the real number.
        for (var attempt = 0; attempt < 50 && count < expected || attempt == 0; attempt++)
        {
            count = (await Task.WhenAll(front.Instances.Select(i => i.CountAsync(request)))).Sum();
        }
        return count;
    }

    private static string? cacheStatus(HttpResponseMessage answer) =>
        answer.Headers.TryGetValues("X-Cache", out var values) ? values.Single() : null;

    private async Task<HttpResponseMessage> get(string address, EntityTagHeaderValue? ifNoneMatch = null, bool bearer = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (ifNoneMatch is not null)
        {
            request.Headers.IfNoneMatch.Add(ifNoneMatch);
        }
        if (bearer)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fixture.IdToken);
        }
        // Awaited here so that the request is not disposed while it is being sent; the caller owns
        // the answer.
        return await http.SendAsync(request);
    }
}
