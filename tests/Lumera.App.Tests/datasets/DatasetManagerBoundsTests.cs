/*
 * Checks how DatasetManager sums up its active datasets: the box around their coordinates, the
 * joining of two boxes and the choice of the attribute that colours them. Each test has its own
 * TestGame with a fresh manager in it, and puts parsed datasets straight into activeDatasets, so
 * no loading takes part. Dispose ends the game after the test.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

public sealed class DatasetManagerBoundsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists by the time the scene
    /// object is made.
    /// </summary>
    private readonly TestGame test = new();
    private readonly DatasetManager manager;

    public DatasetManagerBoundsTests()
    {
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
    }

    public void Dispose() => test.Dispose();

    public static TheoryData<string[], Vector3, Vector3> ActiveSets => new()
    {
        { [], Vector3.Zero, Vector3.Zero },
        // Coordinates are [easting, northing, height]; the box is in scene order (easting, height, northing).
        { ["[[10, 5, 20], [30, 7, 60]]"], new(20, 40, 6), new(20, 40, 2) },
        { ["[[10, 5, 20], [30, 7, 60]]", "[[-10, 9, 40]]"], new(10, 40, 7), new(40, 40, 4) },
        // What cannot be placed is left out: a dataset without coordinates, or a coordinate of two numbers.
        { ["[[10, 5, 20], [30, 7, 60]]", "[]"], new(20, 40, 6), new(20, 40, 2) },
        { ["[[10, 5, 20], [3, 4], [30, 7, 60]]", "[[-10, 9]]"], new(20, 40, 6), new(20, 40, 2) },
        { ["[]", "[[1, 2]]"], Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(ActiveSets))]
    public void TheBoundsAreTheUnionOfTheActiveDatasetsInDataCoordinates(string[] pointSets, Vector3 centre, Vector3 size)
    {
        for (var i = 0; i < pointSets.Length; i++)
        {
            manager.activeDatasets[$"d{i}"] = Dataset.FromJson($$"""{"lines": [{"points": {{pointSets[i]}}}]}""");
        }

        var bounds = manager.CalculateActiveDatasetsBounds();

        Assert.Equal(pointSets.Length, manager.NumberOfActiveDatasets());
        Assert.Equal(centre, bounds.Center);
        Assert.Equal(size, bounds.Size);
        Assert.Equal(centre, manager.CenterOfAllLoadedDatasets());
        // A zero box at the origin is what an empty union looks like, so
        // PlacedActiveDatasetsBounds has to answer null there to tell "nothing placed" from a real
        // box.
        Assert.Equal(size == Vector3.Zero && centre == Vector3.Zero, manager.PlacedActiveDatasetsBounds() is null);
    }

    [Fact]
    public void EncapsulatingGrowsTheFirstBoxToHoldTheSecond()
    {
        // Bounds takes the lowest and the highest corner. Joining (0, 0, 0) to (2, 2, 2) with (-1,
        // 1, 1) to (1, 5, 1) gives the corners (-1, 0, 0) and (2, 5, 2); a single point inside the
        // first box changes nothing.
        var a = new Bounds(new(0, 0, 0), new(2, 2, 2));

        Assert.Equal(new Bounds(new(-1, 0, 0), new(2, 5, 2)), DatasetManager.EncapsulateBounds(a, new Bounds(new(-1, 1, 1), new(1, 5, 1))));
        Assert.Equal(a, DatasetManager.EncapsulateBounds(a, new Bounds(new(1, 1, 1), new(1, 1, 1))));
    }

    [Fact]
    public void TogglingAnAttributeTwiceReturnsToNoColouringAttribute()
    {
        manager.activeDatasets["d"] = Dataset.FromJson("""{"points": [{"point": [0, 0, 0], "attributes": [{"key": "v", "value": "3"}]}]}""");
        Assert.True(manager.IsAttributeActive(null));

        manager.ToggleAttribute("v");
        Assert.True(manager.IsAttributeActive("v"));
        Assert.Equal("v", manager.ActiveAttribute);
        // Five buckets need four boundaries, and with one value in the data each of them is 3.
        Assert.Equal([3f, 3f, 3f, 3f], manager.quantiles!);

        manager.ToggleAttribute("w");
        Assert.Equal("w", manager.ActiveAttribute);

        manager.ToggleAttribute("w");
        Assert.Null(manager.ActiveAttribute);
        Assert.True(manager.IsAttributeActive(null));
    }
}
