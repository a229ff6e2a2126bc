using System.Net;
using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.NearMe;

/// <summary>New layers asked for without a token are counted per client address, which only a trusted load balancer may name.</summary>
public sealed class AnonymousLayerRateTests
{
    private const int perMinute = 2;

    [Theory]
    // The test's own address is the load balancer: each client named in its header has a count of its own.
    [InlineData("127.0.0.1", new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK })]
    // Anyone else's header is ignored, so naming another client does not buy a fresh count.
    [InlineData("192.0.2.1", new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    public async Task EachClientAddressMayHaveOnlySoManyNewLayersGeneratedAMinute(string trustedProxies, HttpStatusCode[] expected)
    {
        var folder = Directory.CreateTempSubdirectory("lumera-anonymous-").FullName;
        try
        {
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                SeedDemo = false,
                Clock = new ManualClock(),
                Configuration = TestDatabase.With(folder, new()
                {
                    ["NearMe:NewLayersPerMinute"] = perMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["Services:TrustedProxies"] = trustedProxies,
                }),
            });
            using var http = new HttpClient();
            var first = S2CellId.FromToken(NearMeCells.TokenAt(46.5, 6.6));
            var clients = new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2" };

            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < clients.Length; i++)
            {
                var cell = Enumerable.Range(0, i).Aggregate(first, (id, _) => id.Next()).ToToken();
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{services.DataApiBaseUrl}/nearme?s2={cell}&f=json&type=poi");
                request.Headers.Add("X-Forwarded-For", clients[i]);
                using var answer = await http.SendAsync(request);
                statuses.Add(answer.StatusCode);
            }

            Assert.Equal(expected, statuses);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
