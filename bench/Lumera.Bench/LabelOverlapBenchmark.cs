using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// One frame of 10,000 screen labels over points in view: labels that hide when another label covers them
/// (and stay hidden a second), beside the same labels placed the same way without the overlap test.
/// "crowded" piles them up in the middle of the view, so most stay hidden; "apart" gives each its own
/// spot of a grid over the window, so every label is tested in every frame: the test's whole cost.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LabelOverlapBenchmark
{
    private const int labelCount = 10_000;
    private const double frameSeconds = 1.0 / 60;

    private string dataFolder = string.Empty;
    private Game? game;
    private ManualClock clock = new();

    [Params(true, false)]
    public bool Hiding { get; set; }

    [Params("crowded", "apart")]
    public string Layout { get; set; } = "crowded";

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        clock = new ManualClock();
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = clock, RandomSeed = 7 });
        var canvas = ControlFactory.CreateCanvas(FollowFromCanvas.CanvasName);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var random = new Random(7);
        var apart = Layout == "apart";
        // 125 columns by 80 rows of 10 by 9 pixels.
        var size = apart ? new Vector2(8, 6) : new Vector2(90, 18);
        for (var i = 0; i < labelCount; i++)
        {
            var target = apart
                ? pointAt(camera, 5 + (i % 125) * 10.24f, 4 + (i / 125) * 9f)
                : new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 40 - 20, 30 + random.NextSingle() * 50);
            var text = ControlFactory.CreateText(canvas.Transform, $"Label {i}", $"Feature {i}", 14, size);
            text.SceneObject.Tag = FollowFromCanvas.LabelTag;
            if (Hiding)
            {
                text.SceneObject.AddComponent<FollowFromCanvas>(f => f.target = target);
            }
            else
            {
                text.SceneObject.AddComponent<BareLabelFollower>(f => f.target = target);
            }
        }
        // Past the first second, so that hidden labels are retested as they would be in a running view.
        for (var i = 0; i < 90; i++)
        {
            Frame();
        }
    }

    private static Vector3 pointAt(Camera camera, float x, float y)
    {
        var (origin, direction) = camera.RayThroughPixel(x, y);
        return origin + direction * 50;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        clock.Advance(frameSeconds);
        game!.Step();
    }

    /// <summary>The placement alone: project the point, hide it off screen or behind the eye, move the label there.</summary>
    public sealed class BareLabelFollower : Component
    {
        public Vector3 target;
        private ControlRect? rect;
        private TextView? text;
        private Camera? camera;

        protected override void OnFirstFrame()
        {
            rect = ControlRect.Of(SceneObject);
            text = SceneObject.GetComponent<TextView>();
            camera = Camera.Main(Game);
        }

        protected override void OnFrame()
        {
            var projected = camera!.ProjectToScreen(target);
            var size = camera.ViewSize;
            var visible = projected.X >= 0 && projected.Y >= 0 && projected.X <= size.X && projected.Y <= size.Y && projected.Z >= 0;
            text!.Enabled = visible;
            if (visible)
            {
                rect!.MovePivotTo(new Vector2(projected.X, projected.Y));
            }
        }
    }
}
