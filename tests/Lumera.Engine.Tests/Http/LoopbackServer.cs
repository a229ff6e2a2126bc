using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumera.Engine.Tests.Http;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 that answers, hangs, drops the connection or writes raw bytes, as each test needs.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Received, Reply> handle;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<Received, Reply> handle)
    {
        this.handle = handle;
        listener.Start();
        _ = acceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task acceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = serve(client);
        }
    }

    private async Task serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var received = await read(stream);
            var reply = handle(received);
            switch (reply.Kind)
            {
                case ReplyKind.Drop:
                    client.Client.Close();
                    return;
                case ReplyKind.Hang:
                    try
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    return;
                case ReplyKind.Raw:
                    try
                    {
                        await reply.WriteRaw!(stream, stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                        // The client hung up on an answer it would not take.
                    }
                    return;
            }
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
    }

    private static async Task<Received> read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        while ((headerEnd = indexOfBlankLine(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
            {
                return new Received("", "", new Dictionary<string, string>(), "");
            }
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        var lines = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
            {
                break;
            }
            body.AddRange(chunk.AsSpan(0, n));
        }
        return new Received(requestLine[0], requestLine[1], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int indexOfBlankLine(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    public enum ReplyKind
    {
        Answer,
        Hang,
        Drop,

        /// <summary>The reply's writer writes the whole answer, head and body, itself.</summary>
        Raw,
    }

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    public sealed record Reply(ReplyKind Kind, int Status = 200, string Reason = "OK", string Body = "", Func<Stream, CancellationToken, Task>? WriteRaw = null)
    {
        public static Reply Ok(string body) => new(ReplyKind.Answer, Body: body);

        public static Reply Raw(Func<Stream, CancellationToken, Task> write) => new(ReplyKind.Raw, WriteRaw: write);
    }
}
