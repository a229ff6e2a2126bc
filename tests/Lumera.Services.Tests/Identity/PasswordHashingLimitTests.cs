using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;

namespace Lumera.Services.Tests.Identity;

/// <summary>Password hashing has a fixed number of places; the rest of the service does not wait for them.</summary>
public sealed class PasswordHashingLimitTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-hashing-").FullName;
    private RunningServices services = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000", ["Identity:HashingConcurrency"] = "1" },
        });
        http = new HttpClient { BaseAddress = new Uri(services.IdentityBaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await services.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task WhenEveryPlaceIsTakenSignInsAreTurnedAwayAtOnceAndHealthStillAnswers()
    {
        const string first = "{\"email\": \"demo@lumera.local\", ";
        const string rest = "\"password\": \"lumera-demo\"}";
        Socket? held = null;
        HttpResponseMessage? busy = null;
        for (var attempt = 0; attempt < 200 && busy is null; attempt++)
        {
            // A sign-in whose body is still on its way holds the one place. A probe can take the place just
            // before it arrives, and then the held sign-in is the one turned away: its answer is waiting, so send another.
            if (held is null || held.Available > 0)
            {
                held?.Dispose();
                held = await holdSignIn(first, Encoding.UTF8.GetByteCount(first + rest));
            }
            var response = await http.PostAsJsonAsync("signup", new { email = $"probe{attempt}@example.org", password = "long enough" });
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                busy = response;
            }
            else
            {
                response.Dispose();
            }
        }
        using var health = await http.GetAsync("health");
        await held!.SendAsync(Encoding.UTF8.GetBytes(rest));
        var finished = await statusLine(held);
        held.Dispose();

        Assert.NotNull(busy);
        Assert.Equal(TimeSpan.FromSeconds(1), busy.Headers.RetryAfter?.Delta);
        Assert.Contains("error", await busy.Content.ReadAsStringAsync());
        busy.Dispose();
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.StartsWith("HTTP/1.1 200", finished);
    }

    private async Task<Socket> holdSignIn(string firstPart, int length)
    {
        var uri = new Uri(services.IdentityBaseUrl);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, uri.Port);
        var head = $"POST /identity/signin HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\nContent-Type: application/json\r\nContent-Length: {length}\r\n\r\n";
        await socket.SendAsync(Encoding.UTF8.GetBytes(head + firstPart));
        return socket;
    }

    private static async Task<string> statusLine(Socket socket)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer);
            if (read == 0)
            {
                break;
            }
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        return text.ToString();
    }
}
