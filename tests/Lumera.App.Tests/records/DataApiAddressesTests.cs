/*
 * Checks that a DataApiAddresses instance builds addresses with no game running; Game.Current must
 * be null here, so a game left undisposed by another test would make it fail.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Records;

public sealed class DataApiAddressesTests
{
    [Fact]
    public void AddressesAreBuiltWithoutAnyGame()
    {
        Assert.Null(Game.Current);
        var addresses = new DataApiAddresses();
        addresses.Configure("https://account.example.test/", "https://data.example.test");

        Assert.Equal("https://account.example.test/project/p1/dataset/d7.json", addresses.DatasetUrl("p1", "d7"));
        Assert.Equal("https://data.example.test/nearme?s2=47900c&f=json&type=roads", addresses.NearMeUrl("47900c", "roads"));
    }
}
