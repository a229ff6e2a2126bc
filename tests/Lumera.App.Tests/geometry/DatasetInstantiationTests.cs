/*
 * Follows a dataset record from instantiation to the scene objects, labels and colours built from
 * it, and back through Destroy. Instantiate only makes a container with a DatasetGeometryBuilder;
 * the features appear while frames are stepped, so tests step the game before they look. Features
 * become children of that container, and their labels go into a matching container under the
 * Labels object. The variants for terrain and near-me layers differ in object names, layer and
 * labelling. The later tests cover waiting for terrain, the time budget of a frame and moving the
 * origin during a build.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Geometry;

public sealed class DatasetInstantiationTests : IDisposable
{
    /// <summary>
    /// A record lists a position as east, north, height, while the scene has height as Y: this
    /// origin is the record position 1000, 2000 at height 0.
    /// </summary>
    private static readonly Vector3 origin = new(1000, 0, 2000);
    private static readonly Color grey = Color.FromBytes(128, 128, 128);
    private static readonly Color orange = Color.FromBytes(255, 128, 0);

    private readonly TestGame test = new();
    private readonly SceneObject data;
    private readonly SceneObject labels;
    private readonly DatasetManager manager;
    /// <summary>
    /// A feature without a type takes the default style, so in the sample only the second point, of
    /// type road, is orange.
    /// </summary>
    private readonly Stylesheet stylesheet = new(new Dictionary<string, Style>
    {
        ["default"] = new() { color = "#808080" },
        ["road"] = new() { color = "#ff8000" },
    });

    /// <summary>
    /// The Labels object is never handed to a dataset, yet the label containers appear under it, so
    /// it has to exist before anything is instantiated. The field initialiser has already created
    /// the game these objects live in.
    /// </summary>
    public DatasetInstantiationTests()
    {
        Prefabs.Register(test.Game);
        data = new SceneObject("Data");
        labels = new SceneObject("Labels");
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void InstantiatingTwiceMakesOneContainerAndOnlySetsTheManagerAgain()
    {
        var dataset = sample();
        dataset.Instantiate(origin, data.Transform, stylesheet, null);
        // The second call differs in origin and manager, to show that only the manager is taken
        // over: the container keeps its first origin.
        dataset.Instantiate(origin + Vector3.One, data.Transform, stylesheet, manager);

        var builder = Assert.Single(builders());
        Assert.Same(manager, builder.datasetManager);
        Assert.Equal(origin, builder.origin);
        Assert.Equal("Dataset - d1", builder.SceneObject.Name);
        Assert.Same(data.Transform, builder.Transform.Parent);
        Assert.Equal(["Dataset - d1"], labels.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(dataset.Active);
    }

    [Fact]
    public void DestroyRemovesEverythingBuiltAndTheRecordBuildsAgain()
    {
        // Destroying a record that was never instantiated must be harmless and leave it inactive.
        var never = sample();
        never.Destroy();
        Assert.False(never.Active);

        var dataset = sample();
        dataset.Instantiate(origin, data.Transform, stylesheet, null);
        test.Frames(3);
        Assert.NotEmpty(labels.Transform.GetChild(0).Children);

        dataset.Destroy();
        // The emptiness is checked after a frame, once the destroyed objects have left the
        // hierarchy.
        test.Frames(1);
        Assert.False(dataset.Active);
        Assert.Empty(data.Transform.Children);
        Assert.Empty(labels.Transform.Children);

        dataset.Instantiate(origin, data.Transform, stylesheet, null);
        test.Frames(3);
        // Two points, one line and one shape. The helper also asserts a single builder, so a
        // leftover from the first build would fail here.
        Assert.Equal(4, container().Transform.ChildCount);
    }

    [Fact]
    public void PointsStandAtTheirScaledOffsetInTheirStyleColourWithTheirLabelAbove()
    {
        var dataset = sample();
        dataset.Instantiate(origin, data.Transform, stylesheet, manager);
        test.Frames(3);

        var points = container().GetComponentsInChildren<PointColor>().ToArray();
        Assert.Equal(2, points.Length);
        var first = points[0];
        // The record's 1010, 2020, 5 less the origin is 10 east, 20 north and 5 up, written here
        // with height as Y, then scaled.
        var expected = new Vector3(10, 5, 20) * GlobalTransform.defaultScale;
        assertNear(expected, first.Transform.LocalPosition);
        Assert.Equal(grey, first.color);
        Assert.Equal(grey, first.SceneObject.GetComponent<MeshRenderer>()!.Color);
        Assert.Same(manager, first.datasetManager);
        Assert.Equal(orange, points[1].color);

        var label = labelNamed("Well");
        assertNear(expected + DatasetGeometryBuilder.labelOffset, label.Transform.Position);
        Assert.Equal("Well", label.GetComponent<WorldText>()!.Text);
        Assert.Equal("Label", label.Tag);
    }

    [Fact]
    public void EveryBuiltObjectCarriesItsFeatureAndKind()
    {
        var dataset = sample();
        dataset.Instantiate(origin, data.Transform, stylesheet, null);
        test.Frames(3);

        var handles = container().Transform.Children.Select(c => c.SceneObject.GetComponent<FeatureHandle>()).ToArray();
        // Children stand in build order, which is points, then lines, then shapes; the comparison
        // with the records below relies on the same order.
        Assert.Equal([FeatureKind.Point, FeatureKind.Point, FeatureKind.Line, FeatureKind.Shape], handles.Select(h => h!.Kind));
        // The type is written in full because the bare name would bind to the enclosing Geometry
        // namespace.
        Lumera.Data.Geometry[] records = [.. dataset.points, .. dataset.lines, .. dataset.shapes];
        Assert.Equal(records, handles.Select(h => h!.Feature));
    }

    [Fact]
    public void EachLabelNamesTheObjectOfItsFeatureSoThatItIsDrawnOnlyWithIt()
    {
        var dataset = sample();
        dataset.Instantiate(origin, data.Transform, stylesheet, manager);
        test.Frames(3);

        // Points are built in record order, so the first PointColor belongs to Well.
        var well = container().GetComponentsInChildren<PointColor>().First().SceneObject;
        var trail = Assert.Single(container().GetComponentsInChildren<LineRendererBuilder>()).SceneObject;
        Assert.Same(well, labelNamed("Well").GetComponent<WorldText>()!.Subject);
        Assert.Same(trail, labelNamed("Trail").GetComponent<WorldText>()!.Subject);
    }

    [Fact]
    public void AStyleNameWithoutStyleAndWithoutDefaultIsWhite()
    {
        // The type names a style the empty stylesheet lacks, and there is no default to fall back
        // on.
        var dataset = new Dataset { id = "w", points = [new Point { type = "none", point = [0, 0, 0] }] };
        dataset.OnAfterRead();
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet([]), null);
        test.Frames(2);

        Assert.Equal(Color.White, container().GetComponentInChildren<PointColor>()!.color);
    }

    [Fact]
    public void ALineIsLabelledAtItsMiddlePointAndTakesTheOverrideColourWhilePointsKeepTheirs()
    {
        var dataset = sample();
        // The last argument overrides the colour of lines only: the road point is still orange at
        // the end, while the line is blue.
        dataset.Instantiate(origin, data.Transform, stylesheet, null, Color.Blue);
        test.Frames(3);

        var line = Assert.Single(container().GetComponentsInChildren<LineRendererBuilder>());
        Assert.Equal(Color.Blue, line.color);
        Assert.Equal(origin, line.origin);
        Assert.Equal(Color.Blue, line.SceneObject.GetComponent<PolylineRenderer>()!.StartColor);
        // The middle of the five line points is the third, index 2. Its offset from the origin is
        // 2 east and 7 up.
        var third = new Vector3(1002, 7, 2000) - origin;
        assertNear((third * GlobalTransform.defaultScale) + DatasetGeometryBuilder.labelOffset, labelNamed("Trail").Transform.Position);
        Assert.Equal(orange, container().GetComponentsInChildren<PointColor>().Last().color);
    }

    [Fact]
    public void TerrainGoesOnTheMatrixLayerWithDotsAndNoLabelsButThoseOfItsShapes()
    {
        // The layer has to be defined before the build for the objects to land on it; the near-me
        // test leaves it out and gets -1.
        var matrix = test.Game.Layers.Define("Matrix");
        var dataset = sample();
        dataset.InstantiateDEM(origin, data.Transform, stylesheet);
        test.Frames(3);

        var builder = Assert.Single(builders());
        Assert.False(builder.showLabels);
        Assert.Null(builder.datasetManager);
        Assert.All(container().Transform.Children, c => Assert.Equal(matrix, c.SceneObject.Layer));
        Assert.Equal(["Dot", "Dot", "Line", "DemShape"], container().Transform.Children.Select(c => c.SceneObject.Name));
        // Although showLabels is false, the shape still gets its label; the point Well and the
        // line Trail do not.
        Assert.Equal(["Pond"], labels.Transform.GetChild(0).Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void NearMeLayersGetSpheresAndLabelsOnTheMatrixLayerWhichIsMinusOneWhenUnnamed()
    {
        var dataset = sample();
        dataset.InstantiateNearMe(origin, data.Transform, stylesheet);
        test.Frames(3);

        Assert.Equal(-1, Assert.Single(builders()).GeometryLayer);
        Assert.Equal(["Sphere", "Sphere", "Line", "Shape"], container().Transform.Children.Select(c => c.SceneObject.Name));
        // The second point has an empty name and therefore no label.
        Assert.Equal(["Well", "Trail", "Pond"], labels.Transform.GetChild(0).Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// A dataset given a manager and without any line height waits for terrain before it builds.
    /// Terrain itself is built at once, as it has nothing to wait for.
    /// </summary>
    [Fact]
    public void AUserDatasetWithoutLineHeightsWaitsUpToThirtyTwoSecondsForTerrainAndOthersDoNot()
    {
        var waiting = new Dataset { id = "w", points = [new Point { point = [0, 0, 0] }] };
        waiting.OnAfterRead();
        var terrain = new Dataset { id = "t", points = [new Point { point = [0, 0, 0] }] };
        terrain.OnAfterRead();
        waiting.Instantiate(Vector3.Zero, data.Transform, stylesheet, manager);
        terrain.InstantiateDEM(Vector3.Zero, data.Transform, stylesheet);

        test.Frames(2, 0.5);
        Assert.Equal(1, childrenOf(terrain));
        Assert.Equal(0, childrenOf(waiting));

        // 32 looks a second apart find no terrain; the wait ends after the last, not a second before.
        test.Frames(61, 0.5);
        // By now 63 frames of half a second have passed, 31.5 seconds, and nothing is built. The
        // two frames that follow bring it to 32.5, past the limit.
        Assert.Equal(0, childrenOf(waiting));
        test.Frames(2, 0.5);
        Assert.Equal(1, childrenOf(waiting));
    }

    [Fact]
    public void TerrainArrivingEndsTheWaitAndLinesWithoutHeightsAreLaidOntoItsNearerVertex()
    {
        var terrain = terrainAroundTheManager([[0, 0, 12], [100, 0, 30]]);
        // Both heights are zero, which counts as having none. The vertex at 0 is nearer to 10 and
        // the one at 100 nearer to 90, so the heights become 12 and 30, written into the record's
        // own points.
        var flat = Dataset.FromJson("""{"id": "flat", "lines": [{"points": [[10, 0, 0], [90, 0, 0]]}]}""");
        flat.Instantiate(Vector3.Zero, data.Transform, stylesheet, manager);
        test.Frames(5, 0.5);
        Assert.Equal(0, childrenOf(flat));

        manager.digitalElevationModels.Add(terrain);
        // The waiting build looks about once a second, so 1.5 seconds are enough for it to notice
        // the terrain and finish.
        test.Frames(3, 0.5);
        Assert.Equal(1, childrenOf(flat));
        Assert.Equal([12f, 30f], flat.lines[0].points.Select(p => p[2]));

        // A line that carries a height somewhere does not wait, and keeps the heights it has.
        var partly = Dataset.FromJson("""{"id": "partly", "lines": [{"points": [[95, 0, 0.5], [5, 0, 0]]}]}""");
        partly.Instantiate(Vector3.Zero, data.Transform, stylesheet, manager);
        test.Frames(2, 0.5);
        // The point at 95 keeps its 0.5 although the nearer vertex has 30; only the zero height at
        // 5 is filled in, with 12.
        Assert.Equal([0.5f, 12f], partly.lines[0].points.Select(p => p[2]));
    }

    [Fact]
    public void TenThousandPointsAreSpreadOverFramesWithinTheBudgetOfEach()
    {
        var clock = new ReadCountingClock(0.0005);
        // Objects created from here on belong to this game rather than the fixture's, which is why
        // the builder is looked up in its scenes.
        using var game = new Game(new GameOptions { DataFolder = test.DataFolder, Clock = clock, RandomSeed = 1 });
        Prefabs.Register(game);
        var dataset = new Dataset { id = "big", points = [.. Enumerable.Range(0, 10_000).Select(i => new Point { name = $"p{i}", point = [i, i, 0] })] };
        dataset.OnAfterRead();
        var parent = new SceneObject("Data");
        new SceneObject("Labels");
        dataset.Instantiate(Vector3.Zero, parent.Transform, stylesheet, null);

        var counts = new List<int>();
        var builder = game.Scenes.FindObjectOfType<DatasetGeometryBuilder>()!;
        // The frame limit keeps a stalled build from looping for ever; the count below then fails
        // instead.
        while (!builder.IsFinished && counts.Count < 10_000)
        {
            game.Step();
            counts.Add(builder.Transform.ChildCount);
        }

        Assert.Equal(10_000, builder.Transform.ChildCount);
        // Differences of successive totals give the points made per frame. What the first step
        // made is not among them, and frames that made none are dropped.
        var perFrame = counts.Zip(counts.Skip(1), (a, b) => b - a).Where(n => n > 0).ToArray();
        Assert.True(perFrame.Length > 10, $"{perFrame.Length} frames");
        // The clock moves with every reading, so each slice holds as many points as fit in 0.01 s of readings.
        Assert.All(perFrame, n => Assert.InRange(n, 1, 20));
    }

    /// <summary>
    /// The three cases move the origin before any frame, during the build and after it. Three
    /// frames cannot finish 300 points at about twenty a frame, and the loop stops early once the
    /// build is done, so 10,000 only means to the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10_000)]
    public void MovingTheOriginAfterSomeFramesPlacesEverythingAsABuildAroundTheNewOriginDoes(int framesBeforeTheMove)
    {
        // Each reading of the clock moves it, so the build takes many frames and the move can fall inside it.
        using var game = new Game(new GameOptions { DataFolder = test.DataFolder, Clock = new ReadCountingClock(0.0005), RandomSeed = 1 });
        Prefabs.Register(game);
        var labelRoot = new SceneObject("Labels");
        var dataset = new Dataset
        {
            id = "moving",
            points = [.. Enumerable.Range(0, 300).Select(i => new Point { name = $"p{i}", point = [1000 + i, 2000 - i, i % 7] })],
            lines = [new Line { name = "Trail", points = [[1000, 2000, 5], [1300, 2100, 6], [1400, 2000, 7]] }],
            shapes = [new Shape { name = "Pond", points = [[[[1000, 2000, 0], [1010, 2000, 0], [1010, 2010, 0], [1000, 2010, 0]]]] }],
        };
        dataset.OnAfterRead();
        var moved = new Vector3(1200, 0, 1500);
        // The reference shares the very same records but is built around the new origin from the
        // start, so it shows where everything should stand.
        var reference = new Dataset { id = "reference", points = dataset.points, lines = dataset.lines, shapes = dataset.shapes };
        reference.OnAfterRead();
        dataset.Instantiate(origin, new SceneObject("Data").Transform, stylesheet, null);
        for (var frame = 0; frame < framesBeforeTheMove && !game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>().All(b => b.IsFinished); frame++)
        {
            game.Step();
        }

        Assert.True(DatasetInstance.Of(dataset).MoveOrigin(moved));
        reference.Instantiate(moved, new SceneObject("Reference").Transform, stylesheet, null);
        while (!game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>().All(b => b.IsFinished))
        {
            game.Step();
        }

        var builders = game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>().ToDictionary(b => b.dataset.id!);
        Assert.Equal(moved, builders["moving"].origin);
        assertPlacedAlike(builders["reference"].Transform, builders["moving"].Transform);
        // Label containers stand in the order of instantiation: the moved dataset first, the
        // reference second. The 302 labels are 300 points, one line and one shape.
        var labelSets = labelRoot.Transform.Children.ToArray();
        Assert.Equal(2, labelSets.Length);
        Assert.Equal(302, labelSets[0].ChildCount);
        assertPlacedAlike(labelSets[1], labelSets[0]);
    }

    /// <summary>The children of both, one by one: the same names at the same world positions, or lines through the same world points.</summary>
    private static void assertPlacedAlike(Transform expected, Transform actual)
    {
        // Comparing the names first also proves equal counts; Zip alone would silently ignore
        // surplus children.
        Assert.Equal(expected.Children.Select(c => c.SceneObject.Name), actual.Children.Select(c => c.SceneObject.Name));
        foreach (var (want, got) in expected.Children.Zip(actual.Children))
        {
            // A polyline is compared by its world points, which catches a line whose object is
            // placed right but whose points are not. Anything else is compared by its position
            // alone.
            var wantLine = want.SceneObject.GetComponent<PolylineRenderer>()?.WorldPoints().ToArray() ?? [want.Position];
            var gotLine = got.SceneObject.GetComponent<PolylineRenderer>()?.WorldPoints().ToArray() ?? [got.Position];
            Assert.Equal(wantLine.Length, gotLine.Length);
            Assert.All(wantLine.Zip(gotLine), pair => assertNear(pair.First, pair.Second));
        }
    }

    /// <summary>A terrain record covering the cell of the manager's last near-me location, not yet among its layers.</summary>
    private Dataset terrainAroundTheManager(float[][] vertices)
    {
        // The manager gets its location through its own loading call and a frame, and the terrain
        // then names the level 12 cell of that same place. The vertices are unrelated to it and
        // can stay near zero.
        var here = new Epsg4326(47.6, -122.3);
        manager.configsFinishedLoading = true;
        manager.BeginLoadingGenericDatasets(here, here);
        test.Frames(1);
        var terrain = new Dataset
        {
            id = "dem",
            s2 = [here.ToS2CellIdToken(12)],
            shapes = [new Shape { vertices = vertices, indices = [0, 1, 0] }],
        };
        terrain.OnAfterRead();
        return terrain;
    }

    // Positions kilometres from the origin carry float rounding of a few thousandths.
    private static void assertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * Math.Max(1, expected.Length() / 100), $"expected {expected}, got {actual}");

    /// <summary>
    /// Only the first label container is searched, so this suits tests with one dataset, where the
    /// name must occur exactly once.
    /// </summary>
    private SceneObject labelNamed(string name) =>
        labels.Transform.GetChild(0).Children.Select(c => c.SceneObject).Single(o => o.Name == name);

    private DatasetGeometryBuilder[] builders() => [.. test.Game.Scenes.FindObjectsOfType<DatasetGeometryBuilder>()];

    /// <summary>
    /// Fails as soon as a second dataset is instantiated; tests with several use childrenOf.
    /// </summary>
    private SceneObject container() => Assert.Single(builders()).SceneObject;

    private int childrenOf(Dataset dataset) =>
        builders().Single(b => b.dataset == dataset).Transform.ChildCount;

    /// <summary>Two points, a five-point line and a named shape with a hole, around the origin.</summary>
    private static Dataset sample()
    {
        // Every call parses a new record, which matters because a build can write heights into it.
        // Pond is one polygon with a single outline of four corners, the first not repeated at the
        // end.
        var dataset = Dataset.FromJson("""
            {
              "id": "d1",
              "points": [
                {"name": "Well", "point": [1010, 2020, 5]},
                {"name": "", "type": "road", "point": [1011, 2021, 5]}
              ],
              "lines": [
                {"name": "Trail", "points": [[1000, 2000, 5], [1001, 2000, 6], [1002, 2000, 7], [1003, 2000, 8], [1004, 2000, 9]]}
              ],
              "shapes": [
                {"name": "Pond", "points": [[[[1000, 2000, 0], [1010, 2000, 0], [1010, 2010, 0], [1000, 2010, 0]]]]}
              ]
            }
            """);
        return dataset;
    }
}
