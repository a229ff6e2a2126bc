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

    [Fact]
    public async Task AThousandNearlyCompleteProfilesAreCutOffAndTheServiceStillAnswers()
    {
        var user = await services.RegisterAsync();
        var port = new Uri(services.Services.BaseUrl).Port;
        // A profile within its size limit, sent but for its last bytes, which never come.
        var profile = $"{{\"firstname\":\"{new string('J', 90)}\",\"photo\":\"https://example.org/{new string('p', 1900)}\",\"location\":\"{new string('l', 150)}\"}}";
        var head = $"PUT /account/user/{user.UserId} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nAuthorization: Bearer {user.IdToken}\r\nContent-Type: application/json\r\nContent-Length: {profile.Length}\r\n\r\n";
        var bytes = Encoding.ASCII.GetBytes(head + profile[..^2]);
        // Without the deadline the server waits for the rest far longer than this; a refusal comes within it.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var answers = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, port, patience.Token);
            await socket.SendAsync(bytes, patience.Token);
            return await readUntilClosed(socket, patience.Token);
        }));
        using var afterwards = await services.SendAsync(HttpMethod.Get, $"account/user/{user.UserId}", user.IdToken);

        Assert.All(answers, answer => Assert.Matches("^(HTTP/1.1 (408|429) |$)", answer));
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

    /// <summary>What the server sent before it closed (or reset) the connection.</summary>
    private static async Task<string> readUntilClosed(Socket socket, CancellationToken cancellationToken)
    {
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, cancellationToken)) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Closed with the body's unread bytes still queued: the reset may overtake the refusal.
        }
        return Encoding.ASCII.GetString(answer.ToArray());
    }
}
