/*
 * Checks the two ways a line is drawn: LineRendererBuilder hands points to a PolylineRenderer, and
 * LineBuilder makes a ribbon mesh that depends on the main camera. The helpers at the end only
 * attach the components. Points, mesh and colours appear when a frame runs, so tests call
 * test.Frames after placing a line and again after each attribute change. CalculateColor is the
 * exception and is called without a frame.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Geometry;

public sealed class LineTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void ARendererGetsEachCoordinateLessTheOriginScaledAsAnOpenLine()
    {
        var line = new Line { points = [[10, 20, 3], [-4, 5, 0]] };
        var renderer = placeRendererLine(line, Vector3.Zero);
        test.Frames(1);

        var s = GlobalTransform.defaultScale;
        // The third number of a coordinate is the height and becomes Y, while the second becomes
        // Z: [10, 20, 3] turns into (10, 3, 20) times the scale.
        Assert.Equal([new Vector3(10 * s, 3 * s, 20 * s), new Vector3(-4 * s, 0, 5 * s)], renderer.Points);
        Assert.False(renderer.Closed);
        Assert.Equal(Color.Gray, renderer.StartColor);
        Assert.Equal(Color.Gray, renderer.EndColor);
    }

    [Fact]
    public void ALineKeepsItsLastAttributeColourAndThePreviousOneWhenTheNewAttributeHasNoValue()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
        var line = new Line { points = [[0, 0, 0], [1, 1, 0]], attributes = [new Attribute { key = "v", value = "0" }] };
        // The line is made in code rather than read, so the test calls this step itself before the
        // manager uses the attributes.
        line.OnAfterRead();
        manager.activeDatasets["d"] = new Dataset { lines = [line] };
        var renderer = placeRendererLine(line, Vector3.Zero, manager);
        test.Frames(1);

        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal(Color.Blue, renderer.StartColor);

        // No line has this key, so there is no value to colour by and the blue from before has to
        // stay.
        manager.ToggleAttribute("missing");
        test.Frames(1);
        Assert.Equal(Color.Blue, renderer.EndColor);
    }

    /// <summary>
    /// The ribbon spreads across the view direction by the width on either side, so 0.5 gives pairs
    /// 1 apart. Three points make three pairs, and the middle pair, vertices 2 and 3, serves both
    /// segments. Unlike the renderer's points, these vertices are not multiplied by the global
    /// scale.
    /// </summary>
    [Fact]
    public void AStraightRibbonSeenAlongZHasSixVerticesAtTheWidthEitherSideWeldedAtTheMiddle()
    {
        camera(Vector3.UnitZ);
        var holder = placeRibbon(new Line { points = [[0, 0, 0], [10, 0, 0], [20, 0, 0]] }, width: 0.5f);
        test.Frames(1);

        var mesh = holder.Mesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4], mesh.Triangles);
        for (var j = 0; j < 3; j++)
        {
            var (plus, minus) = (mesh.Vertices[2 * j], mesh.Vertices[(2 * j) + 1]);
            Assert.Equal(new Vector3(10 * j, 0, 0), (plus + minus) / 2);
            Assert.Equal(1f, Vector3.Distance(plus, minus), 5);
        }
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
    }

    /// <summary>
    /// No point and one point, the two lengths without a segment. The result is a mesh with nothing
    /// in it, not a null mesh.
    /// </summary>
    public static TheoryData<float[][]> TooShort => new() { Array.Empty<float[]>(), new[] { new float[] { 1, 2, 3 } } };

    [Theory]
    [MemberData(nameof(TooShort))]
    public void ALineOfFewerThanTwoPointsGetsAnEmptyRibbon(float[][] points)
    {
        camera(Vector3.UnitZ);
        var holder = placeRibbon(new Line { points = points }, width: 1);
        test.Frames(1);

        Assert.Equal(0, holder.Mesh!.VertexCount);
        Assert.Empty(holder.Mesh.Colors);
    }

    /// <summary>
    /// The range here is 0 to 10. The colour passes through green, so 5 gives pure green rather
    /// than a purple mix of the ends, and -3 and 40 take the colour of the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 255)]
    [InlineData(5, 0, 255, 0)]
    [InlineData(10, 255, 0, 0)]
    [InlineData(-3, 0, 0, 255)]
    [InlineData(40, 255, 0, 0)]
    public void ARibbonsColourRunsFromBlueToRedOverTheNonOutlierRange(float value, byte r, byte g, byte b)
    {
        var builder = new SceneObject("Ribbon").AddComponent<LineBuilder>(l => l.stats = new Statistics([0, 2.5f, 5, 7.5f, 10]));

        Assert.Equal(new Color32(r, g, b, 255), builder.CalculateColor(value));
    }

    /// <summary>
    /// Has to be called before the frame that builds a ribbon, since the ribbon is laid out against
    /// this camera's direction.
    /// </summary>
    private void camera(Vector3 forward)
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        o.AddComponent<Camera>(c => c.IsMain = true);
    }

    private static PolylineRenderer placeRendererLine(Line line, Vector3 origin, DatasetManager? manager = null)
    {
        var o = new SceneObject("Line");
        // The builder is given no reference to the renderer, only a place on the same object, so
        // both must sit on one SceneObject. The same holds for the MeshHolder of a ribbon.
        var renderer = o.AddComponent<PolylineRenderer>();
        o.AddComponent<LineRendererBuilder>(b =>
        {
            b.line = line;
            b.origin = origin;
            b.color = Color.Gray;
            b.datasetManager = manager;
        });
        return renderer;
    }

    private static MeshHolder placeRibbon(Line line, float width)
    {
        var o = new SceneObject("Ribbon");
        var holder = o.AddComponent<MeshHolder>();
        o.AddComponent<LineBuilder>(b =>
        {
            b.line = line;
            b.width = width;
        });
        return holder;
    }
}
