using System.Collections.Concurrent;
using Lumera.App.Tests.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Datasets;

/// <summary>
/// A forwarding server on 127.0.0.1 in front of the services: it counts what the app asks for, and can hold
/// requests, answer one address itself, or go down (drop every connection) while keeping its address.
/// </summary>
public sealed class ServiceProxy : IDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient forward = new();
    private readonly string target;
    private readonly ConcurrentQueue<string> received = new();
    private readonly ConcurrentDictionary<string, (int Status, string Body)> answers = new(StringComparer.Ordinal);
    private volatile TaskCompletionSource? gate;

    public ServiceProxy(string target)
    {
        this.target = target;
        app = LoopbackApp.Start(handle);
        BaseUrl = app.Urls.Single();
    }

    public string BaseUrl { get; }

    /// <summary>While true, every connection is dropped unanswered, as if nothing listened there.</summary>
    public bool Down { get; set; }

    /// <summary>Every request so far as path and query, in arrival order.</summary>
    public IReadOnlyList<string> Received => received.ToArray();

    /// <summary>How many requests asked for this address (absolute, or path and query).</summary>
    public int Count(string url) => received.Count(r => r == pathAndQuery(url));

    /// <summary>Requests wait from now until <see cref="Release"/>.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => Interlocked.Exchange(ref gate, null)?.TrySetResult();

    /// <summary>Answers requests for this address with the status and body instead of forwarding them.</summary>
    public void Answer(string url, string body, int status = 200) => answers[pathAndQuery(url)] = (status, body);

    /// <summary>Forwards everything again, holds nothing and forgets the requests seen.</summary>
    public void Reset()
    {
        Down = false;
        Release();
        answers.Clear();
        received.Clear();
    }

    public void Dispose()
    {
        Release();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        forward.Dispose();
    }

    private static string pathAndQuery(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.PathAndQuery : url;

    private async Task handle(HttpContext context)
    {
        var asked = context.Request.Path.Value + context.Request.QueryString.Value;
        received.Enqueue(asked);
        if (gate is { } held)
        {
            await held.Task;
        }
        if (Down)
        {
            context.Abort();
            return;
        }
        if (answers.TryGetValue(asked, out var answer))
        {
            context.Response.StatusCode = answer.Status;
            await context.Response.WriteAsync(answer.Body);
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + asked);
        if (context.Request.Headers.Authorization is { Count: > 0 } authorization)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization.ToString());
        }
        using var response = await forward.SendAsync(request);
        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
        await context.Response.WriteAsync(await response.Content.ReadAsStringAsync());
    }
}
