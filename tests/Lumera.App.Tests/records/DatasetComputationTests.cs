/*
 * Checks what a Dataset computes from its points, lines and shapes: attribute keys and values,
 * bounds, the closest coordinate and the ground height. The data is either read from JSON, where
 * the reader runs the OnAfterRead hooks, or built in code, where withAttributes has to run the
 * hook itself. Coordinates are written as east, north, height and come out as vectors with the
 * height in Y, so [10, 20, 30] becomes (10, 30, 20).
 */
using System.Numerics;
using Lumera.Data;
using Attribute = Lumera.Data.Attribute;

namespace Lumera.App.Tests.Records;

public sealed class DatasetComputationTests
{
    [Fact]
    public void AttributeKeysRunOverPointsThenLinesThenShapesInFirstAppearanceOrderAndAreKept()
    {
        // Shapes stand first in the text, yet the points give b and a, the lines then add c and
        // the shapes add d; repeats of "a" are dropped.
        var dataset = Dataset.FromJson("""
            {
              "shapes": [{"attributes": [{"key": "d", "value": "1"}, {"key": "a", "value": "1"}]}],
              "lines": [{"attributes": [{"key": "a", "value": "1"}, {"key": "c", "value": "1"}]}],
              "points": [{"point": [0, 0, 0], "attributes": [{"key": "b", "value": "1"}, {"key": "a", "value": "1"}]}]
            }
            """);

        var keys = dataset.AttributeKeys;
        // Carries "z" and arrives after the keys were first asked for. The same list comes back
        // without it, so keys are computed once and later changes to the arrays do not show.
        dataset.points = [.. dataset.points, withAttributes(new Point { point = [1, 1, 1] }, "z")];

        Assert.Equal(["b", "a", "c", "d"], keys);
        Assert.Same(keys, dataset.AttributeKeys);
    }

    [Fact]
    public void AGeometryBuiltInCodeAddsNoKeysUntilItsHookHasRun()
    {
        // The point's attributes array is set but its hook has not run, so "raw" is unknown to
        // both the key list and the value lookup. The line went through withAttributes and counts.
        var dataset = new Dataset
        {
            points = [new Point { point = [0, 0, 0], attributes = [new Attribute { key = "raw", value = "1" }] }],
            lines = [withAttributes(new Line(), "built")],
        };

        Assert.Equal(["built"], dataset.AttributeKeys);
        Assert.Null(dataset.points[0].AttributeValueAsFloat("raw"));
    }

    [Fact]
    public void NumericValuesRunOverLinesThenPointsThenShapesAndSkipTextThatIsNoNumber()
    {
        var dataset = Dataset.FromJson("""
            {
              "points": [{"point": [0, 0, 0], "attributes": [{"key": "v", "value": "tall"}]},
                         {"point": [0, 0, 0], "attributes": [{"key": "v", "value": "-0.5"}]},
                         {"point": [0, 0, 0], "attributes": [{"key": "other", "value": "7"}]},
                         {"point": [0, 0, 0], "attributes": [{"key": "v", "value": null}]}],
              "shapes": [{"attributes": [{"key": "v", "value": "1e3"}]}],
              "lines": [{"attributes": [{"key": "v", "value": "2"}]}, {"attributes": [{"key": "v", "value": ""}]}]
            }
            """);

        // Lines give 2, points give -0.5 and shapes give 1e3 as 1000; "tall" and the null value
        // drop out instead of counting as 0.
        Assert.Equal([2f, -0.5f, 1000f], dataset.GetAttributeValuesAsFloats("v"));
        // Keys are compared with their case.
        Assert.Empty(dataset.GetAttributeValuesAsFloats("V"));
    }

    [Fact]
    public void NonFiniteValuesAreLeftOutLikeTextThatIsNoNumber()
    {
        // 1e39 is written as a finite number but exceeds the largest float, about 3.4e38, so it is
        // left out along with the infinities.
        var dataset = Dataset.FromJson("""
            {
              "lines": [{"attributes": [{"key": "v", "value": "NaN"}]}, {"attributes": [{"key": "v", "value": "Infinity"}]},
                        {"attributes": [{"key": "v", "value": "-Infinity"}]}, {"attributes": [{"key": "v", "value": "1e39"}]},
                        {"attributes": [{"key": "v", "value": "4"}]}, {"attributes": [{"key": "v", "value": "-∞"}]}]
            }
            """);

        Assert.Equal([4f], dataset.GetAttributeValuesAsFloats("v"));
        Assert.Null(dataset.lines[0].AttributeValueAsFloat("v"));
    }

    [Fact]
    public void ADatasetBuiltInCodeWithoutArraysCountsThemAsEmpty()
    {
        // Arrays set to null in code pass no hook that would replace them, so the computations
        // themselves have to cope. With nothing to measure, the closest point is the target
        // itself.
        var dataset = new Dataset { points = null!, lines = null!, shapes = null! };
        var target = new Vector3(1, 2, 3);

        Assert.True(dataset.IsEmpty());
        Assert.Equal(default, dataset.Bounds());
        Assert.Equal(target, dataset.ClosestPointXZ(target));
        Assert.Empty(dataset.AttributeKeys);
        Assert.Empty(dataset.GetAttributeValuesAsFloats("v"));
    }

    [Fact]
    public void BoundsSpanEveryCoordinateInSceneOrder()
    {
        var dataset = Dataset.FromJson("""
            {
              "points": [{"point": [10, 20, 30]}],
              "lines": [{"points": [[-5, 0, 1], [0, 40, 2]]}],
              "shapes": [{"points": [[[[3, 3, -7]]]]}]
            }
            """);

        var bounds = dataset.Bounds();

        // X runs over -5, 0, 3 and 10, Y over the heights -7, 1, 2 and 30, Z over the north values
        // 0, 3, 20 and 40.
        Assert.Equal(new Vector3(-5, -7, 0), bounds.Min);
        Assert.Equal(new Vector3(10, 30, 40), bounds.Max);
        Assert.Equal(new Vector3(2.5f, 11.5f, 20), bounds.Center);
        Assert.Equal(new Vector3(15, 37, 40), bounds.Size);
    }

    public static TheoryData<string, Vector3, Vector3> Closest => new()
    {
        // Heights are ignored: the tall coordinate is nearer on the ground.
        { """{"points": [{"point": [1, 1, 0]}, {"point": [0, 0, 100]}]}""", Vector3.Zero, new Vector3(0, 100, 0) },
        // Of equal distances the first wins, lines before shapes before points.
        { """{"points": [{"point": [-1, 0, 5]}], "shapes": [{"points": [[[[0, 1, 6]]]]}], "lines": [{"points": [[1, 0, 7]]}]}""", Vector3.Zero, new Vector3(1, 7, 0) },
        { """{"points": [{"point": [-1, 0, 5]}], "shapes": [{"points": [[[[0, 1, 6]]]]}]}""", Vector3.Zero, new Vector3(0, 6, 1) },
        { """{"points": [{"point": [100, 200, 3]}, {"point": [90, 210, 4]}]}""", new Vector3(91, -50, 209), new Vector3(90, 4, 210) },
    };

    [Theory]
    [MemberData(nameof(Closest))]
    public void TheClosestPointIsMeasuredOnTheGroundAndKeepsItsHeight(string json, Vector3 target, Vector3 expected)
    {
        Assert.Equal(expected, Dataset.FromJson(json).ClosestPointXZ(target));
    }

    // Two triangles over the square from (0, 0) to (10, 10), rising from 0 in the south to 20 in the north, and one far away east.
    private const string slope = """
        {"shapes": [{"vertices": [[0, 0, 0], [10, 0, 0], [0, 10, 20], [10, 10, 20]], "indices": [0, 2, 1, 1, 2, 3]},
                    {"vertices": [[100, 0, 7], [110, 0, 7], [100, 10, 7]], "indices": [0, 1, 2]}]}
        """;

    /// <summary>
    /// The slope's height is twice the north value, so (1, 3) gives 6 and (8, 9) gives 18. At (-5,
    /// 12) no triangle lies below, and the nearest coordinate is (0, 10) with height 20.
    /// </summary>
    [Theory]
    // Between the vertices, the slope's height there, not the nearest vertex's.
    [InlineData(slope, 1, 3, 6)]
    [InlineData(slope, 8, 9, 18)]
    // On the diagonal the two triangles share.
    [InlineData(slope, 5, 5, 10)]
    [InlineData(slope, 102, 1, 7)]
    // Outside every triangle: the nearest coordinate's height.
    [InlineData(slope, -5, 12, 20)]
    [InlineData("""{"points": [{"point": [0, 0, 4]}]}""", 1, 1, 4)]
    // A triangle naming a vertex that is not there holds no ground.
    [InlineData("""{"shapes": [{"vertices": [[0, 0, 3], [10, 0, 3], [0, 10, 9]], "indices": [0, 1, 5]}]}""", 1, 1, 3)]
    public void TheSurfaceHeightLiesOnTheTrianglesUnderTheTarget(string json, float x, float z, float expected)
    {
        // The target's own height of -50 must not matter.
        Assert.Equal(expected, Dataset.FromJson(json).SurfaceHeightXZ(new Vector3(x, -50, z)), 3);
    }

    /// <summary>
    /// A point without a position is dropped while reading and leaves the dataset empty; a line or
    /// shape without coordinates still counts as a feature.
    /// </summary>
    [Theory]
    [InlineData("""{"s2": ["47900c"]}""", true)]
    [InlineData("""{"points": [{"name": "no position"}]}""", true)]
    [InlineData("""{"points": [{"point": [0, 0, 0]}]}""", false)]
    [InlineData("""{"lines": [{}]}""", false)]
    [InlineData("""{"shapes": [{}]}""", false)]
    public void ADatasetIsEmptyWithoutFeatures(string json, bool empty)
    {
        Assert.Equal(empty, Dataset.FromJson(json).IsEmpty());
    }

    [Fact]
    public void WithoutYDropsTheHeight()
    {
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).WithoutY());
    }

    private static T withAttributes<T>(T geometry, params string[] keys)
        where T : Lumera.Data.Geometry
    {
        // Setting the array alone is not enough: OnAfterRead turns it into the lookup that keys
        // and values are read from.
        geometry.attributes = [.. keys.Select(k => new Attribute { key = k, value = "1" })];
        geometry.OnAfterRead();
        return geometry;
    }
}
