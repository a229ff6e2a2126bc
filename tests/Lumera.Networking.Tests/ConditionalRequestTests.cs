/*
 * Exercises the ETag round trip between loader, disk cache and server, using PreferNetworkStack so
 * that loads go to the server even when a copy exists. The server's record of received headers
 * shows which ETag was offered, and the response shows whether the copy or a new text was used.
 * Another test reads the index file itself to see how the ETags are stored.
 */
using System.Text.Json;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Networking;

/// <summary>The disk cache keeps each answer's ETag and offers it in "If-None-Match"; a 304 makes the copy the answer.</summary>
[Collection(NetworkCollection.Name)]
public sealed class ConditionalRequestTests(TestServer server) : IDisposable
{
    private readonly NetworkGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnUnchangedAnswerComesBack304AndTheCopyIsTakenAsAHit()
    {
        // The route's lambda captures this variable and reads it at each request, so assigning it
        // later changes what the server answers from then on.
        var current = ("\"a\"", "fresh");
        var url = server.Route(context => answer(context, current));
        var loader = game.AddLoader();
        var stack = new PreferNetworkStack();

        var first = game.LoadAndWait(loader, url, "v1", stack);
        var unchanged = game.LoadAndWait(loader, url, "v1", stack);
        current = ("\"b\"", "newer");
        var changed = game.LoadAndWait(loader, url, "v1", stack);
        var afterChange = game.LoadAndWait(loader, url, "v1", stack);

        // The first request has no copy to offer. The second offers "a" and gets a 304. The third
        // still offers "a", but the server is at "b" and sends "newer" whole. The fourth offers
        // "b" and gets a 304 again.
        Assert.Equal([null, "\"a\"", "\"a\"", "\"b\""], server.RequestsTo(url).Select(r => r.Headers.GetValueOrDefault("If-None-Match")));
        Assert.Equal(["fresh", "fresh", "newer", "newer"], new[] { first, unchanged, changed, afterChange }.Select(r => r.Response));
        Assert.All(new[] { first, unchanged, changed, afterChange }, r => Assert.Equal(["finish"], r.Calls));
        // Four loads leave three statuses here, all true, so a 304 counts as a success.
        Assert.Equal([true, true, true], loader.lastFewRequestsStatus);
        Assert.Equal("\"b\"", new DiskCache().ETag(url, "v1"));
    }

    [Fact]
    public void TheETagIsKeptInTheIndexBesideItsEntryAndOnlyWhereThereIsOne()
    {
        new DiskCache().Put("https://a.invalid/tagged", "v1", null, "text", "\"t1\"");
        new DiskCache().Put("https://a.invalid/plain", "v1", null, "text");
        // The entries must be on disk before a second game opens the same data folder.
        new DiskCache().WaitForWrites();

        using var later = new TestGame(game.DataFolder);
        var cache = new DiskCache();

        // Each line of the index is a JSON object of its own. The lookup throws on a line without
        // "put" or on a repeated key, so it also demands exactly one put line for each entry.
        var puts = File.ReadAllLines(Path.Combine(game.DataFolder, DiskCache.IndexFileName)).Select(line => JsonDocument.Parse(line).RootElement).ToDictionary(line => line.GetProperty("put").GetString()!);
        Assert.Equal("\"t1\"", puts["https://a.invalid/tagged"].GetProperty("etag").GetString());
        Assert.False(puts["https://a.invalid/plain"].TryGetProperty("etag", out _));
        Assert.Equal("\"t1\"", cache.ETag("https://a.invalid/tagged", "v1"));
        // An ETag belongs to one version of an entry; asking for another version gives none.
        Assert.Null(cache.ETag("https://a.invalid/tagged", "v2"));
        Assert.Null(cache.ETag("https://a.invalid/plain", "v1"));
    }

    [Fact]
    public void ACopyWhoseFileIsGoneIsNotOfferedSoTheAnswerComesWhole()
    {
        var url = server.Route(context => answer(context, ("\"a\"", "fresh")));
        var loader = game.AddLoader();
        var stack = new PreferNetworkStack();
        game.LoadAndWait(loader, url, "v1", stack);
        // Without this wait a text still being written could land after the deletion below and
        // bring the copy back.
        new DiskCache().WaitForWrites();
        // Only the texts go. The index lies in the data folder outside this one, so it still lists
        // the entry and its ETag.
        foreach (var file in Directory.GetFiles(game.CacheFolder))
        {
            File.Delete(file);
        }

        var again = game.LoadAndWait(loader, url, "v1", stack);

        // Offering the ETag here would bring a 304 without a body, and there would be no copy left
        // to take its place.
        Assert.Null(server.RequestsTo(url)[^1].Headers.GetValueOrDefault("If-None-Match"));
        Assert.Equal("fresh", again.Response);
    }

    /// <summary>As a service with validators answers: 304 when the client names the current ETag, the text otherwise.</summary>
    private static async Task answer(HttpContext context, (string ETag, string Text) current)
    {
        // Set before the branch, so a 304 carries the ETag just as a full answer does.
        context.Response.Headers.ETag = current.ETag;
        if (context.Request.Headers.IfNoneMatch == current.ETag)
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await context.Response.WriteAsync(current.Text);
    }
}
