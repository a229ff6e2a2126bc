namespace Lumera.App.Tests.Datasets;

/// <summary>The test classes that share the services.</summary>
[CollectionDefinition(Name)]
public sealed class ManagerServicesCollection : ICollectionFixture<ManagerServices>
{
    public const string Name = "Manager services";
}
