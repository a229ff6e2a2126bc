/*
 * Checks how a shape becomes a mesh, either from ready triangles or by triangulating polygons with
 * holes, and how bad data and attribute colours are handled. place() attaches a MeshBuilder with
 * its holder and renderer, and the mesh appears in the next frame. build() does both steps and
 * returns the mesh, while tests of rejected shapes call place() themselves because they expect
 * none. Messages of the game's log are collected from the constructor on, both for assertions and
 * to explain a failed build().
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Geometry;

public sealed class MeshBuilderTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly List<string> log = [];

    public MeshBuilderTests()
    {
        // With a scale of one, vertices equal the numbers in the shape, apart from the swapped
        // axes. The scale belongs to the running game, so the test field has to be created first,
        // as field initializers are.
        GlobalTransform.SetScale(Vector3.One);
        test.Game.Log.MessageLogged += (message, _, _) => log.Add(message);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The shape carries both forms. Three vertices instead of the square's four show that the
    /// polygon was ignored, and the order 0, 2, 1 must survive because it decides which side faces
    /// up.
    /// </summary>
    [Fact]
    public void ReadyTrianglesWinOverPolygonsAndKeepTheirOrder()
    {
        var shape = new Shape
        {
            vertices = [[0, 0, 1], [10, 0, 1], [0, 10, 1]],
            indices = [0, 2, 1],
            points = [[square(0, 0, 50)]],
        };

        var mesh = build(shape);

        Assert.Equal([new Vector3(0, 1, 0), new Vector3(10, 1, 0), new Vector3(0, 1, 10)], mesh.Vertices);
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.Equal(3, mesh.Normals.Count);
    }

    /// <summary>
    /// Eight corners and one hole give 8 + 2 - 2 = 8 triangles. Both rings run in the same
    /// direction, so the builder must not rely on a hole being wound the other way.
    /// </summary>
    [Fact]
    public void ASquareWithASquareHoleHasNoTriangleInsideTheHoleAndFacesUp()
    {
        var mesh = build(new Shape { points = [[square(0, 0, 10), square(0, 0, 4)]] });

        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(8, mesh.TriangleCount);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[3 * t]], mesh.Vertices[mesh.Triangles[(3 * t) + 1]], mesh.Vertices[mesh.Triangles[(3 * t) + 2]]);
            var centre = (a + b + c) / 3;
            Assert.False(MathF.Abs(centre.X) < 4 && MathF.Abs(centre.Z) < 4, $"triangle {t} lies in the hole");
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t} faces down");
        }
        // The ring's area: 20² less 8².
        Assert.Equal(336, area(mesh), 2);
    }

    [Fact]
    public void TwoPolygonsMakeOneMeshOfBothTriangulations()
    {
        var one = build(new Shape { points = [[square(0, 0, 5)]] });
        var other = build(new Shape { points = [[regular(100, 0, 8, 6)]] });

        var both = build(new Shape { points = [[square(0, 0, 5)], [regular(100, 0, 8, 6)]] });

        Assert.Equal(one.VertexCount + other.VertexCount, both.VertexCount);
        Assert.Equal(one.TriangleCount + other.TriangleCount, both.TriangleCount);
    }

    /// <summary>
    /// One texture repeat covers 10 units: 25 / 10 = 2.5 and -5 / 10 = -0.5. Both numbers come from
    /// the ground plane, negative ones included, and the height of 3 plays no part.
    /// </summary>
    [Fact]
    public void TextureCoordinatesTileTheGroundEveryUvScalerUnits()
    {
        var mesh = build(new Shape { vertices = [[25, -5, 3], [26, -5, 3], [25, -4, 3]], indices = [0, 2, 1] });

        Assert.Equal(new Vector2(2.5f, -0.5f), mesh.TextureCoordinates[0]);
    }

    /// <summary>
    /// Each entry holds a label, a shape and a part of the expected message. The first five fail as
    /// polygons or coordinates, the last three as triangle lists. With three vertices the valid
    /// indices are 0 to 2, so 3 and -1 are the nearest wrong ones.
    /// </summary>
    public static TheoryData<string, Shape, string> Rejected => new()
    {
        { "a self-intersecting ring", new Shape { points = [[[[0, 0, 0], [10, 10, 0], [10, 0, 0], [0, 10, 0]]]] }, "polygon 0: self-intersection" },
        { "a ring of two distinct points", new Shape { points = [[[[0, 0, 0], [10, 0, 0], [0, 0, 0], [10, 0, 0]]]] }, "polygon 0: the outline has 2 distinct points, fewer than three" },
        { "a hole outside its outline", new Shape { points = [[square(0, 0, 5), square(50, 50, 2)]] }, "polygon 0: hole lies outside shell" },
        { "a polygon without rings", new Shape { points = [[]] }, "polygon 0: a polygon has no rings" },
        { "a short coordinate", new Shape { points = [[[[0, 0], [10, 0, 0], [0, 10, 0]]]] }, "A coordinate needs three numbers, not 2" },
        { "a triangle list of four indices", new Shape { vertices = [[0, 0, 0], [1, 0, 0], [0, 1, 0]], indices = [0, 1, 2, 0] }, "its triangle list holds 4 indices, not a multiple of three" },
        { "an index past the vertices", new Shape { vertices = [[0, 0, 0], [1, 0, 0], [0, 1, 0]], indices = [0, 1, 3] }, "its triangle list names vertex 3 of 3" },
        { "a negative index", new Shape { vertices = [[0, 0, 0], [1, 0, 0], [0, 1, 0]], indices = [0, -1, 2] }, "its triangle list names vertex -1 of 3" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void AShapeWhoseDataCannotMakeAMeshGetsNoneAndOneLogLineWhileOthersBuild(string why, Shape bad, string reason)
    {
        bad.name = "Bad";
        // The bad shape is placed before the good one and both are built in the same frame, so a
        // failure that escaped the first builder could cost the second its mesh.
        var badHolder = place(bad);
        var goodHolder = place(new Shape { name = "Good", points = [[square(0, 0, 5)]] });

        test.Frames(1);

        Assert.Null(badHolder.Mesh);
        Assert.Equal(2, goodHolder.Mesh!.TriangleCount);
        var line = Assert.Single(log, l => l.StartsWith("Shape \"Bad\"", StringComparison.Ordinal));
        // Case is ignored, so only the wording of the reason has to match.
        Assert.Contains(reason, line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(log, l => l.Contains("Good", StringComparison.Ordinal));
        Assert.NotNull(why);
    }

    [Fact]
    public void AShapeTakesItsAttributeColourAndKeepsTheLastOneWhenTheAttributeGoes()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
        var shape = new Shape { points = [[square(0, 0, 5)]], attributes = [new Attribute { key = "v", value = "9" }] };
        shape.OnAfterRead();
        // This shape is never placed. Its value of 1 only widens the range to 1 to 9, which puts
        // the 9 of the drawn shape at the red end.
        var other = new Shape { points = [[square(0, 0, 5)]], attributes = [new Attribute { key = "v", value = "1" }] };
        other.OnAfterRead();
        manager.activeDatasets["d"] = new Dataset { shapes = [shape, other] };
        var renderer = place(shape, manager).SceneObject.GetComponent<MeshRenderer>()!;
        test.Frames(1);
        Assert.Equal(Prefabs.ShapeColor, renderer.Color);

        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal(Color.FromBytes(255, 0, 0), renderer.Color);

        // The second toggle of the same key switches the attribute off. The shape keeps its red
        // and does not return to Prefabs.ShapeColor.
        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal(Color.FromBytes(255, 0, 0), renderer.Color);
    }

    private Mesh build(Shape shape)
    {
        var holder = place(shape);
        test.Frames(1);
        // A rejected shape leaves the mesh null and its reason in the log, so the log becomes the
        // exception's text.
        return holder.Mesh ?? throw new InvalidOperationException(string.Join("\n", log));
    }

    private MeshHolder place(Shape shape, DatasetManager? manager = null)
    {
        // Done here for each placed shape, as it was made in code; the attribute test also calls
        // it earlier, before its shapes go into the dataset.
        shape.OnAfterRead();
        var o = new SceneObject("Shape");
        var holder = o.AddComponent<MeshHolder>();
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshBuilder>(b =>
        {
            b.shape = shape;
            b.meshHolder = holder;
            b.renderer = renderer;
            b.color = Prefabs.ShapeColor;
            b.datasetManager = manager;
        });
        return holder;
    }

    /// <summary>
    /// Half the length of the cross product of two edges is a triangle's area, whichever way it
    /// faces.
    /// </summary>
    private static float area(Mesh mesh)
    {
        var sum = 0f;
        for (var t = 0; t < mesh.Triangles.Count; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            sum += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return sum;
    }

    /// <summary>
    /// Corners are written as in the data, with the ground's second axis before the height. The
    /// first corner is not repeated at the end, so the builder has to close the ring, and half is
    /// half a side: 10 gives a square of 20 by 20.
    /// </summary>
    private static float[][] square(float x, float z, float half) =>
        [[x - half, z - half, 0], [x + half, z - half, 0], [x + half, z + half, 0], [x - half, z + half, 0]];

    /// <summary>
    /// Corner k lies at k / corners of a full turn, in the same direction of rotation as square()
    /// and likewise left open.
    /// </summary>
    private static float[][] regular(float x, float z, float radius, int corners) =>
        [.. Enumerable.Range(0, corners).Select(k => new[] { x + (radius * MathF.Cos(k * MathF.Tau / corners)), z + (radius * MathF.Sin(k * MathF.Tau / corners)), 0f })];
}
