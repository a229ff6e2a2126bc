using System.Net;

namespace Lumera.Engine;

/// <summary>Makes HTTP transfers; all of them share one client, and their completions are observed from the frame loop.</summary>
public sealed class HttpTransfers : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource shutdown = new();

    internal HttpTransfers(MainThreadQueue mainThread, EngineLog log, TimeSpan timeout, int maxAnswerBytes)
    {
        MainThread = mainThread;
        Log = log;
        Timeout = timeout;
        MaxAnswerBytes = maxAnswerBytes;
    }

    /// <summary>How long one transfer may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The most bytes one answer's body may have once unpacked; a longer one ends its transfer as a failure.</summary>
    public int MaxAnswerBytes
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An answer's limit must be at least one byte.");
    }

    internal MainThreadQueue MainThread { get; }

    internal EngineLog Log { get; }

    internal HttpClient Client => client;

    internal CancellationToken Shutdown => shutdown.Token;

    public HttpTransfer Create(string url, string method) => new(this, url, method);

    public HttpTransfer Get(string url) => Create(url, "GET");

    public HttpTransfer Post(string url, byte[] body, string contentType) => withBody(Create(url, "POST"), body, contentType);

    public HttpTransfer Put(string url, byte[] body, string contentType) => withBody(Create(url, "PUT"), body, contentType);

    /// <summary>Cancels the transfers still under way.</summary>
    public void Dispose()
    {
        // Not disposed: transfers still finishing link to its token.
        shutdown.Cancel();
    }

    private static HttpTransfer withBody(HttpTransfer transfer, byte[] body, string contentType)
    {
        transfer.Body = body;
        transfer.ContentType = contentType;
        return transfer;
    }
}
