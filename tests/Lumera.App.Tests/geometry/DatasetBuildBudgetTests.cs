using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Geometry;

/// <summary>What a build spends of each frame: the first frames of what it made and its shapes' triangulation included, and how much of a slow frame it may take.</summary>
public sealed class DatasetBuildBudgetTests : IDisposable
{
    // Each reading of the clock moves it half a millisecond: the budget of 10 ms is twenty readings.
    private const double reading = 0.0005;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
    private readonly ReadCountingClock clock = new(reading);
    private readonly Game game;

    public DatasetBuildBudgetTests()
    {
        game = new Game(new GameOptions { DataFolder = folder, Clock = clock, RandomSeed = 1 });
        Prefabs.Register(game);
        new SceneObject("Labels");
    }

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheFirstFramesOfWhatASliceMadeCountAgainstTheNextSlice()
    {
        // Each point's first frame reads the clock eight times: 4 ms, as long as making eight points.
        var costly = new Template(parent =>
        {
            var o = new SceneObject("Point", parent);
            o.AddComponent<ClockReader>(r => r.firstFrameReadings = 8);
            return o;
        });

        var frames = build(points(400), costly);

        Assert.True(frames.Count > 20, $"{frames.Count} frames");
        // Once the first slice's points have shown what a start costs: the budget, overrun by at most one point
        // made and started and the frame's own few readings.
        Assert.All(frames.Skip(2), f => Assert.InRange(f.Spent, 0, 0.010 + 0.0045 + (4 * reading)));
    }

    [Fact]
    public void ASliceMayTakeAQuarterOfAFrameThatIsSlowWithoutIt()
    {
        // Work besides the build reads the clock 200 times a frame: 100 ms, as drawing many objects takes.
        new SceneObject("Slow").AddComponent<ClockReader>(r => r.frameReadings = 200);

        var frames = build(points(1000), null);

        // A quarter of about 100 ms is 25 ms: some fifty points a frame, where the budget alone gives twenty.
        // Past the first slices, before the last points' remainder.
        var steady = frames.Where(f => f.Made > 0).Skip(2).SkipLast(1).ToArray();
        Assert.NotEmpty(steady);
        Assert.All(steady, f => Assert.InRange(f.Made, 40, 60));
    }

    [Fact]
    public void ShapesTakeTheirMeshesFromWorkersAroundTheirOutlinesAndABadOneLogsOnce()
    {
        var log = new List<string>();
        game.Log.MessageLogged += (message, _, _) => log.Add(message);
        var origin = new Vector3(1000, 0, 2000);
        var dataset = new Dataset
        {
            id = "shapes",
            shapes =
            [
                new Shape { name = "Pond", points = [[square(1000, 2000, 10, 3), square(1000, 2000, 4, 3)]] },
                new Shape { name = "Twin", points = [[square(1100, 2000, 5, 1)], [square(1200, 2000, 5, 2)]] },
                new Shape { name = "Bad", points = [[[[1000, 2000, 0], [1010, 2010, 0], [1010, 2000, 0], [1000, 2010, 0]]]] },
            ],
        };
        dataset.OnAfterRead();

        build(dataset, null, origin);

        var objects = DatasetInstance.Of(dataset).Container!.Children.Select(c => c.SceneObject).ToDictionary(o => o.GetComponent<MeshBuilder>()!.shape!.name!);
        foreach (var (name, triangles) in new[] { ("Pond", 8), ("Twin", 4) })
        {
            var shape = objects[name];
            var mesh = shape.GetComponent<MeshHolder>()!.Mesh!;
            Assert.Equal(triangles, mesh.TriangleCount);
            // Every corner where its outline puts it in the scene, though the mesh was built away from the object.
            var expected = dataset.shapes.Single(s => s.name == name).Coordinates().Select(c => rounded(GlobalTransform.TransformPoint(c - origin))).ToHashSet();
            Assert.Equal(expected, mesh.Vertices.Select(v => rounded(v + shape.Transform.LocalPosition)).ToHashSet());
        }
        Assert.Null(objects["Bad"].GetComponent<MeshHolder>()!.Mesh);
        var line = Assert.Single(log, l => l.StartsWith("Shape \"", StringComparison.Ordinal));
        Assert.StartsWith("Shape \"Bad\" has no mesh: polygon 0: self-intersection", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ADatasetDestroyedWhileItsShapesAreMeshedLeavesNothingAndLogsNothing()
    {
        var log = new List<string>();
        game.Log.MessageLogged += (message, _, _) => log.Add(message);
        var dataset = new Dataset { id = "shapes", shapes = [.. Enumerable.Range(0, 300).Select(i => new Shape { name = $"s{i}", points = [[square(i * 20, 0, 5, 1)]] })] };
        dataset.OnAfterRead();
        dataset.Instantiate(default, new SceneObject("Data").Transform, new Stylesheet([]), null);
        var container = DatasetInstance.Of(dataset).Container!;
        while (container.ChildCount == 0)
        {
            game.Step();
        }

        dataset.Destroy();
        for (var i = 0; i < 1000; i++)
        {
            game.Step();
            Thread.Yield();
        }

        Assert.Empty(game.Scenes.FindObjectsOfType<MeshBuilder>());
        Assert.Empty(log);
    }

    /// <summary>Steps until the dataset is built: for each frame, the clock's time spent in it and the objects it made.</summary>
    private List<(double Spent, int Made)> build(Dataset dataset, Template? pointTemplate, Vector3 origin = default)
    {
        dataset.Instantiate(origin, new SceneObject("Data").Transform, new Stylesheet([]), null);
        var builder = DatasetInstance.Of(dataset).Container!.SceneObject.GetComponent<DatasetGeometryBuilder>()!;
        if (pointTemplate is not null)
        {
            builder.pointTemplate = pointTemplate;
        }
        var frames = new List<(double, int)>();
        while (!builder.IsFinished)
        {
            Assert.True(frames.Count < 2_000_000, "the build does not finish");
            var (start, made) = (clock.Now, builder.Transform.ChildCount);
            game.Step();
            frames.Add((clock.Now - start - reading, builder.Transform.ChildCount - made));
            // The triangulating workers share the machine with the other tests.
            Thread.Yield();
        }
        return frames;
    }

    private static Dataset points(int count)
    {
        var dataset = new Dataset { id = "points", points = [.. Enumerable.Range(0, count).Select(i => new Point { name = $"p{i}", point = [i, i, 1] })] };
        dataset.OnAfterRead();
        return dataset;
    }

    private static float[][] square(float x, float y, float half, float height) =>
        [[x - half, y - half, height], [x + half, y - half, height], [x + half, y + half, height], [x - half, y + half, height], [x - half, y - half, height]];

    private static (double, double, double) rounded(Vector3 v) => (Math.Round(v.X, 2), Math.Round(v.Y, 2), Math.Round(v.Z, 2));

    private sealed class ClockReader : Component
    {
        public int firstFrameReadings;
        public int frameReadings;

        protected override void OnFirstFrame() => read(firstFrameReadings);

        protected override void OnFrame() => read(frameReadings);

        private void read(int times)
        {
            for (var i = 0; i < times; i++)
            {
                _ = Game.RealTimeNow;
            }
        }
    }
}
