using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumera.Services.Tests.Http;

/// <summary>Request bodies that arrive too slowly, too many at once or larger than their route takes, against the services on loopback.</summary>
public sealed class SlowBodyTests : IAsyncLifetime
{
    private const int deadlineSeconds = 1;
    private const int readsPerClient = 4;

    private readonly ServiceFixture services = new(new()
    {
        ["Services:BodySeconds"] = deadlineSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Services:BodyReadsPerClient"] = readsPerClient.ToString(System.Globalization.CultureInfo.InvariantCulture),
    });

    public Task InitializeAsync() => services.InitializeAsync();

    public Task DisposeAsync() => services.DisposeAsync();

    [Theory]
    // The size of profile that held 738 MB for an hour: refused by its length at once.
    [InlineData(1024 * 1024)]
    // Within the profile's limit, and enough to keep the server's minimum data rate content for minutes: cut at the deadline.
    [InlineData(30 * 1024)]
    public async Task AThousandNearlyCompleteProfilesAreCutOffAndTheServiceStillAnswers(int length)
    {
        var user = await services.RegisterAsync();
        var port = new Uri(services.Services.BaseUrl).Port;
        // A profile sent but for its last bytes, which never come; its bulk is a field the profile does not have.
        var profile = $"{{\"firstname\":\"Jane\",\"note\":\"{new string('n', length - 40)}\"}}";
        var head = $"PUT /account/user/{user.UserId} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nAuthorization: Bearer {user.IdToken}\r\nContent-Type: application/json\r\nContent-Length: {profile.Length}\r\n\r\n";
        var bytes = Encoding.ASCII.GetBytes(head + profile[..^2]);
        // Without the mends the server waits for the rest far longer than this.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var answers = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, port, patience.Token);
            return await sendAndReadUntilClosed(socket, bytes, patience.Token);
        }));
        using var afterwards = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken);

        Assert.All(answers, answer => Assert.Matches("^(HTTP/1.1 (408|413|429) |$)", answer));
        Assert.Equal(HttpStatusCode.OK, afterwards.StatusCode);
    }

    [Theory]
    [InlineData("PUT", 40 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("POST", 40 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("PUT", 20 * 1024, HttpStatusCode.BadRequest)]
    public async Task AProfileBodyIsLimitedNearItsRealSize(string method, int length, HttpStatusCode expected)
    {
        var user = await services.RegisterAsync();
        var body = $"{{\"email\":\"{user.Email}\",\"id\":\"{user.UserId}\",\"firstname\":\"{new string('J', length)}\"}}";

        using var response = await services.SendAsync(new HttpMethod(method), method == "PUT" ? $"account/user/{user.UserId}" : "account/user", user.IdToken, body);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>What the server sent before it closed (or reset) the connection, once the bytes are sent or refused.</summary>
    private static async Task<string> sendAndReadUntilClosed(Socket socket, byte[] bytes, CancellationToken cancellationToken)
    {
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            await socket.SendAsync(bytes, cancellationToken);
            int read;
            while ((read = await socket.ReceiveAsync(buffer, cancellationToken)) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown)
        {
            // Closed with the body's unread bytes still queued: the reset may overtake the refusal, or come amid the sending.
        }
        return Encoding.ASCII.GetString(answer.ToArray());
    }
}
