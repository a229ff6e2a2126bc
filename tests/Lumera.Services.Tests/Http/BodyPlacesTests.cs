using System.Net;
using System.Text;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.Http;

/// <summary>The places a client reads its bodies in: a small body announced by its length needs none, so users behind one address are not turned away.</summary>
public sealed class BodyPlacesTests
{
    [Theory]
    [InlineData(100, 0)]
    [InlineData(5 * 1024, StatusCodes.Status429TooManyRequests)]
    public async Task WithEveryPlaceOfItsClientTakenOnlyASmallBodyIsRead(int length, int refusal)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Services:BodyReadsPerClient"] = "1" }).Build();
        using var reads = new BodyReads(new ServiceSettings(configuration, Path.GetTempPath()));
        using var services = new ServiceCollection().AddSingleton(reads).BuildServiceProvider();
        HttpContext request(string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var context = new DefaultHttpContext { RequestServices = services };
            context.Connection.RemoteIpAddress = IPAddress.Loopback;
            context.Request.ContentType = "application/json";
            context.Request.ContentLength = bytes.Length;
            context.Request.Body = new MemoryStream(bytes);
            return context;
        }
        // Another body of the same client, still arriving, holds the only place.
        using var held = reads.Enter(request("{}"));

        var exception = await Record.ExceptionAsync(() => JsonBody.ReadAsync<Dictionary<string, string>>(request($"{{\"firstname\":\"{new string('J', length)}\"}}").Request, JsonBody.ProfileBytes));

        Assert.True(held.IsAcquired);
        Assert.Equal(refusal, (exception as ApiException)?.StatusCode ?? 0);
    }
}
