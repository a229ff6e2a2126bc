/*
 * Compares a pick through the scene with a plain loop of ray-against-sphere tests. Setup scatters
 * the points, keeps their positions in an array and gives each one a scene object under a shared
 * container, then runs one step of the game. Both benchmarks send the same ray with the same 0.006
 * tolerance argument, so their times differ by the cost of going through the scene objects.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// A click into a dataset of 10,000 points: the pick among the dataset's point objects (walking the scene
/// for them, sphere radius from each mesh), beside the bare ray-against-sphere test over the same 10,000 centres.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PickBenchmark
{
    private const int pointCount = 10_000;
    private const float radius = 5f;

    private readonly Vector3 origin = Vector3.Zero;
    private readonly Vector3 direction = Vector3.Normalize(new Vector3(0.05f, -0.02f, 1));
    private string dataFolder = string.Empty;
    private Game? game;
    private Transform? container;
    private Vector3[] centres = [];

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = new ManualClock() });
        container = new SceneObject("Dataset Container").Transform;
        var mesh = Mesh.Sphere(radius, 6, 8);
        // The fixed seed gives the same scatter in each run, so results can be compared between
        // runs.
        var random = new Random(3);
        centres = new Vector3[pointCount];
        for (var i = 0; i < pointCount; i++)
        {
            // X spans -1000 to 1000, Y 0 to 40 and Z 0 to 2000, which puts the points ahead of a
            // ray that leaves the origin mostly along +Z.
            centres[i] = new Vector3(random.NextSingle() * 2000 - 1000, random.NextSingle() * 40, random.NextSingle() * 2000);
            var o = new SceneObject($"Point {i}", container);
            o.Transform.Position = centres[i];
            o.AddComponent<MeshHolder>(h => h.Mesh = mesh);
            // The record stores the scene's Z second and its Y last: a centre of (10, 3, 200)
            // becomes [10, 200, 3].
            var record = new Point { name = $"Point {i}", point = [centres[i].X, centres[i].Z, centres[i].Y] };
            o.AddComponent<FeatureHandle>(h => h.Feature = record);
            o.AddComponent<PointColor>(p =>
            {
                p.point = record;
                p.Enabled = false;
            });
        }
        game.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public FeatureHit? Pick() => FeaturePicker.Pick(container!, origin, direction, 0.006f);

    [Benchmark(Baseline = true)]
    public float BareSpheres()
    {
        var best = float.MaxValue;
        foreach (var centre in centres)
        {
            // A miss yields null and fails the pattern, so only hits compete for the nearest
            // distance; with no hit the result stays float.MaxValue.
            if (RayTests.Sphere(origin, direction, centre, radius, 0.006f) is { } d && d < best)
            {
                best = d;
            }
        }
        return best;
    }
}
