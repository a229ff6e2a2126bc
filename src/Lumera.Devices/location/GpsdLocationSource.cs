using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

/// <summary>A live GNSS receiver through gpsd: its JSON reports over TCP, read on a worker thread, the newest fix handed to the frame loop.</summary>
/// <remarks>
/// A daemon that cannot be reached at start fails the service (the app's retries start it again);
/// one that goes away later is reconnected every second, the service initializing meanwhile.
/// </remarks>
public sealed class GpsdLocationSource : ILocationService
{
    /// <summary>gpsd's own port.</summary>
    public const int DefaultPort = 2947;

    /// <summary>The longest report taken in, in bytes; gpsd's longest (a SKY report of many satellites) stays far below it.</summary>
    public const int MaxReportLength = 64 * 1024;

    private const string watch = "?WATCH={\"enable\":true,\"json\":true};\n";
    private static readonly TimeSpan reconnectWait = TimeSpan.FromSeconds(1);

    private readonly string host;
    private readonly int port;
    private readonly Action<string>? log;
    private CancellationTokenSource? running;
    private volatile StatusAndFix state = new(LocationServiceStatus.Stopped, null);

    /// <param name="log">Told, from the worker thread, when the connection is made or lost.</param>
    public GpsdLocationSource(string host = "127.0.0.1", int port = DefaultPort, Action<string>? log = null)
    {
        this.host = host;
        this.port = port;
        this.log = log;
        Description = $"gpsd {host}:{port.ToString(CultureInfo.InvariantCulture)}";
    }

    public LocationServiceStatus Status => state.Status;

    public LocationFix? LastFix => state.Fix;

    public bool HasHardware => true;

    public string Description { get; }

    public void Start()
    {
        if (running is not null && Status != LocationServiceStatus.Failed)
        {
            return;
        }
        Stop();
        running = new CancellationTokenSource();
        state = state with { Status = LocationServiceStatus.Initializing };
        var token = running.Token;
        _ = Task.Run(() => runAsync(token), token);
    }

    public void Stop()
    {
        if (running is not { } source)
        {
            return;
        }
        running = null;
        source.Cancel();
        source.Dispose();
        state = state with { Status = LocationServiceStatus.Stopped };
    }

    private async Task runAsync(CancellationToken token)
    {
        var connectedOnce = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(host, port, token);
                connectedOnce = true;
                log?.Invoke($"gpsd connected at {host}:{port}");
                var tooLong = await readReportsAsync(client.GetStream(), token);
                log?.Invoke(tooLong
                    ? $"gpsd at {host}:{port} sent a report longer than {MaxReportLength} bytes; the connection is dropped"
                    : $"gpsd at {host}:{port} closed the connection");
            }
            catch (Exception e) when (e is SocketException or IOException && !token.IsCancellationRequested)
            {
                if (!connectedOnce)
                {
                    log?.Invoke($"gpsd at {host}:{port} cannot be reached: {e.Message}");
                    publish(LocationServiceStatus.Failed, token);
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            publish(LocationServiceStatus.Initializing, token);
            try
            {
                await Task.Delay(reconnectWait, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Takes in reports until the daemon closes the connection (false) or sends one longer than <see cref="MaxReportLength"/> (true).</summary>
    /// <remarks>Lines are cut by hand: a reader of whole lines would hold a report that never ends in memory without bound.</remarks>
    private async Task<bool> readReportsAsync(NetworkStream stream, CancellationToken token)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(watch), token);
        publish(LocationServiceStatus.Running, token);
        var report = new byte[MaxReportLength];
        var length = 0;
        var chunk = new byte[4096];
        while (await stream.ReadAsync(chunk, token) is var read and > 0)
        {
            foreach (var b in chunk.AsSpan(0, read))
            {
                if (b == (byte)'\n')
                {
                    take(Encoding.UTF8.GetString(report, 0, length), token);
                    length = 0;
                }
                else if (length == MaxReportLength)
                {
                    return true;
                }
                else
                {
                    report[length++] = b;
                }
            }
        }
        return false;
    }

    private void take(string line, CancellationToken token)
    {
        if (ParseReport(line) is { } fix && !token.IsCancellationRequested)
        {
            state = new StatusAndFix(LocationServiceStatus.Running, fix);
        }
    }

    private void publish(LocationServiceStatus status, CancellationToken token)
    {
        // A stopped service stays stopped whatever its worker was about to say.
        if (!token.IsCancellationRequested)
        {
            state = state with { Status = status };
        }
    }

    /// <summary>The fix of a TPV report with a 2D or 3D fix at a possible place; null for any other line.</summary>
    public static LocationFix? ParseReport(string line)
    {
        try
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("class", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != "TPV"
                || number(root, "mode") is not >= 2
                || number(root, "lat") is not { } latitude || Math.Abs(latitude) > 90
                || number(root, "lon") is not { } longitude || Math.Abs(longitude) > 180)
            {
                return null;
            }
            // Above sea level, as the terrain and recorded tracks give heights.
            var altitude = number(root, "altMSL") ?? number(root, "alt") ?? number(root, "altHAE") ?? 0;
            var accuracy = number(root, "eph") ?? horizontalOf(number(root, "epx"), number(root, "epy"));
            var time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stamp)
                ? stamp.ToUnixTimeMilliseconds() / 1000.0
                : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            return new LocationFix(latitude, longitude, altitude, accuracy, time);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static double horizontalOf(double? epx, double? epy) =>
        epx is { } x && epy is { } y ? Math.Sqrt(x * x + y * y) : double.NaN;

    private static double? number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : null;

    private sealed record StatusAndFix(LocationServiceStatus Status, LocationFix? Fix);
}
