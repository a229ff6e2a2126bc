using Lumera.Services.Identity;

namespace Lumera.Services.Tests;

/// <summary>Instances over one PostgreSQL database must share a signing key: a key file made per instance would not be.</summary>
public sealed class SharedSigningKeyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-key-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task AStartOverPostgresWithoutTheSigningKeySettingIsRefusedAndMakesNoKeyFile()
    {
        var settings = TestDatabase.Shared(folder, []);
        settings.Remove("Identity:SigningKey");

        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => LumeraServices.StartAsync(new ServiceOptions { DataFolder = folder, SeedDemo = false, Configuration = settings }));

        Assert.Equal(SigningKey.SharedKeyMissing, failure.Message);
        Assert.Empty(Directory.GetFiles(folder, "*.key"));
    }
}
