namespace Lumera.App.Tests.Networking;

/// <summary>The test classes that share one loopback server.</summary>
[CollectionDefinition(Name)]
public sealed class NetworkCollection : ICollectionFixture<TestServer>
{
    public const string Name = "Network";
}
