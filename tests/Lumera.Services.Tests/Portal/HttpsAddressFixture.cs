namespace Lumera.Services.Tests.Portal;

/// <summary>The services as reached through a proxy that ends TLS: the address clients use is https.</summary>
public sealed class HttpsAddressFixture : ServiceFixture
{
    public HttpsAddressFixture()
        : base(new() { ["BaseUrl"] = "https://lumera.example" })
    {
    }
}
