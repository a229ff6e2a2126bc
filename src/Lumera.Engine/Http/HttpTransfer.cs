using System.Net.Http.Headers;

namespace Lumera.Engine;

/// <summary>One HTTP request and its response; yield <see cref="Send"/> in a routine and read the result once it is done.</summary>
public sealed class HttpTransfer : IWait
{
    private readonly HttpTransfers owner;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private bool sent;

    internal HttpTransfer(HttpTransfers owner, string url, string method)
    {
        this.owner = owner;
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    /// <summary>The raw request body, or null for none.</summary>
    public byte[]? Body { get; set; }

    public string? ContentType { get; set; }

    /// <summary>True once the frame loop has seen the transfer end (or, for <see cref="SendAsync"/>, once it has ended).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the transfer failed: no connection, a time-out, or an HTTP error status.</summary>
    public bool IsError { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>How long the server asked to wait before asking again ("Retry-After"), or null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>The response body as UTF-8 text (empty when there was none).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The response's "ETag", or null; the validator to send back in "If-None-Match".</summary>
    public string? ResponseETag { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Sets a request header; setting one again replaces its value; a line break in either is refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        // A line break would end the header and start another one of the caller's text.
        if (name.AsSpan().ContainsAny('\r', '\n') || value.AsSpan().ContainsAny('\r', '\n'))
        {
            throw new ArgumentException($"The request header \"{name.ReplaceLineEndings(" ")}\" holds a line break.", nameof(value));
        }
        var index = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            requestHeaders[index] = new(name, value);
        }
        else
        {
            requestHeaders.Add(new(name, value));
        }
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the transfer; the returned wait ends on the frame that observes its completion.</summary>
    public HttpTransfer Send()
    {
        markSent();
        _ = run(result => owner.MainThread.Enqueue(() => take(result)));
        return this;
    }

    /// <summary>
    /// Starts the transfer for work away from the frame's thread: the task ends as soon as the answer is in, on the thread
    /// it arrived on, with the results set, so that the next transfer can follow at once instead of at the next frame.
    /// </summary>
    public async Task<HttpTransfer> SendAsync()
    {
        markSent();
        await run(take).ConfigureAwait(false);
        return this;
    }

    private void markSent()
    {
        if (sent)
        {
            throw new InvalidOperationException("A transfer can be sent once.");
        }
        sent = true;
    }

    private async Task run(Action<Outcome> finish)
    {
        Outcome result;
        try
        {
            result = await transfer().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong (memory, most likely), the transfer ends: a caller waiting for it would wait forever.
            result = new Outcome(0, string.Empty, $"The transfer failed: {e.GetType().Name}: {e.Message}", null, null);
        }
        finish(result);
    }

    private void take(Outcome result)
    {
        StatusCode = result.Status;
        Text = result.Body;
        ResponseETag = result.ETag;
        Error = result.Error;
        RetryAfter = result.RetryAfter;
        IsError = result.Error is not null;
        IsDone = true;
    }

    private async Task<Outcome> transfer()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(owner.Shutdown);
        timeout.CancelAfter(owner.Timeout);
        long status = 0;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (Body is not null)
            {
                request.Content = new ByteArrayContent(Body);
                if (ContentType is not null)
                {
                    request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
                }
            }
            foreach (var (name, value) in requestHeaders)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content ??= new ByteArrayContent([]);
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await owner.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            var etag = response.Headers.ETag?.ToString();
            var body = await AnswerBody.ReadAsync(response.Content, owner.MaxAnswerBytes, timeout.Token).ConfigureAwait(false);
            // 304 answers a request that named the copy it holds: that copy is still good, which is no failure.
            if (!response.IsSuccessStatusCode && response.StatusCode != System.Net.HttpStatusCode.NotModified)
            {
                return new Outcome(status, body, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), etag, retryAfter(response.Headers.RetryAfter));
            }
            return new Outcome(status, body, null, etag, null);
        }
        catch (OperationCanceledException) when (owner.Shutdown.IsCancellationRequested)
        {
            return new Outcome(0, string.Empty, "The transfer was cancelled.", null, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, string.Empty, $"The transfer timed out after {owner.Timeout.TotalSeconds:0.#} s.", null, null);
        }
        catch (AnswerTooLargeException e)
        {
            owner.Log.Warning($"The answer of {LoggedUrl.Of(Url)} was cut off at the limit of {e.Limit:N0} bytes; the transfer failed.");
            return new Outcome(status, string.Empty, e.Message, null, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or FormatException or UriFormatException or NotSupportedException or ArgumentException or InvalidDataException)
        {
            return new Outcome(0, string.Empty, $"Network error: {innermost(e).Message}", null, null);
        }
    }

    /// <summary>A delay as it stands, or the time until a date; never below zero.</summary>
    private static TimeSpan? retryAfter(RetryConditionHeaderValue? header) =>
        header?.Delta ?? (header?.Date is { } date ? TimeSpan.FromTicks(Math.Max(0, (date - DateTimeOffset.UtcNow).Ticks)) : null);

    private static Exception innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }

    /// <summary>What a finished transfer came to.</summary>
    private readonly record struct Outcome(long Status, string Body, string? Error, string? ETag, TimeSpan? RetryAfter);
}
