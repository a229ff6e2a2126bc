using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Networking;

/// <summary>A real HTTP server on 127.0.0.1 whose routes answer, fail with a status, hang until released, or drop the connection.</summary>
public sealed class TestServer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<RecordedRequest>> received = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource stopping = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int routeCount;

    public TestServer()
    {
        app = LoopbackApp.Start(handle);
        BaseUrl = app.Urls.Single();
        // The first request pays for the server's warm-up, so that tests do not.
        using var client = new HttpClient();
        client.GetAsync(Answer("warm")).GetAwaiter().GetResult();
    }

    public string BaseUrl { get; }

    /// <summary>A new route that answers with the status and the body.</summary>
    public string Answer(string body, int status = 200) => Route(async context =>
    {
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(body);
    });

    /// <summary>A new route that answers with an error status.</summary>
    public string Fail(int status) => Answer($"failed with {status}", status);

    /// <summary>A new route that drops the connection without answering.</summary>
    public string Drop() => Route(context =>
    {
        context.Abort();
        return Task.CompletedTask;
    });

    /// <summary>A new route that holds every request until <see cref="HangingRoute.Release"/>, then answers.</summary>
    public HangingRoute Hang(string body, int status = 200)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var url = Route(async context =>
        {
            await Task.WhenAny(gate.Task, stopping.Task);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
        return new HangingRoute(url, gate);
    }

    public string Route(Func<HttpContext, Task> handler)
    {
        var path = $"/route{Interlocked.Increment(ref routeCount)}";
        routes[path] = handler;
        return BaseUrl + path;
    }

    /// <summary>A route at a path of the caller's choice, for clients that build their own paths.</summary>
    public string Route(string path, Func<HttpContext, Task> handler)
    {
        routes[path] = handler;
        return BaseUrl + path;
    }

    /// <summary>The requests that reached a route so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string url) =>
        received.TryGetValue(new Uri(url).AbsolutePath, out var queue) ? queue.ToArray() : [];

    public void Dispose()
    {
        stopping.TrySetResult();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        app.StopAsync(patience.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private async Task handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        received.GetOrAdd(path, _ => new()).Enqueue(new RecordedRequest(context.Request.Method, headers, body.ToArray()));
        if (routes.TryGetValue(path, out var route))
        {
            await route(context);
        }
        else
        {
            context.Response.StatusCode = 404;
        }
    }
}
