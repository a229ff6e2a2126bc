using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly RecordingBackend backend = new();
    private readonly Game game;

    public FrameOrderTests()
    {
        game = new Game(new GameOptions { DataFolder = dataFolder, Clock = clock, Backend = backend });
    }

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>Writes down each step it is asked for, and the layout the controls have at that moment.</summary>
    private sealed class RecordingBackend : IGameBackend
    {
        public readonly List<string> steps = [];
        public ControlRect? watched;

        public bool CloseRequested => false;

        public IInputSource Input { get; } = ScriptedInputSource.Parse("");

        public int Width => 400;

        public int Height => 300;

        public ITextMeasurer? TextMeasurer => null;

        public void BeginFrame(EngineLog log) => steps.Add("begin");

        public void BeginDrawing(bool clear) => steps.Add(clear ? "clear" : "draw");

        public void DrawCamera(Camera camera, DrawList scene) => steps.Add($"camera {camera.SceneObject.Name}");

        public void DrawControls(IReadOnlyList<Canvas> canvases) =>
            steps.Add($"controls {string.Join(",", canvases.Select(c => c.SceneObject.Name))} at {watched?.ScreenRect.Width}");

        public void DrawScreenText(string text, Vector2 position, float size, Color color) => steps.Add($"text {text}");

        public void EndDrawing() => steps.Add("end");

        public void Shutdown()
        {
        }
    }

    private sealed class ScreenPass : Component
    {
        public List<string> steps = [];

        protected override void OnScreenPass() => steps.Add("screen pass");
    }

    private sealed class Grower : Component
    {
        protected override void OnFrame()
        {
            var rect = ControlRect.Of(SceneObject);
            rect.Size = new Vector2(rect.Size.X + 10, 20);
        }
    }

    [Fact]
    public void TheGameOrdersTheDrawingAndTheBackendOnlyCarriesItOut()
    {
        new SceneObject("far").AddComponent<Camera>(c => c.Depth = 2);
        new SceneObject("near").AddComponent<Camera>(c => c.Depth = 1);
        var canvas = ControlFactory.CreateCanvas();
        canvas.SceneObject.AddComponent<ScreenPass>(p => p.steps = backend.steps);

        game.RunFrames(1, 0.1);

        Assert.Equal(["begin", "draw", "camera near", "camera far", "controls UI Canvas at ", "screen pass", "end"], backend.steps);
        Assert.Equal(new Vector2(400, 300), game.Screen.Size);
    }

    [Fact]
    public void LayoutRunsOnceAFrameBeforeDrawingAndHitTestingReadsWhatWasDrawn()
    {
        var canvas = ControlFactory.CreateCanvas();
        var box = ControlFactory.CreateImage(canvas.Transform, "box", Color.White, new Vector2(100, 20)).Rect;
        box.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 20));
        backend.watched = box;
        box.SceneObject.AddComponent<Grower>();

        game.RunFrames(2, 0.1);

        // Each frame draws the size its own per-frame hooks set; the next frame's hits see that size.
        Assert.Equal(["controls UI Canvas at 110", "controls UI Canvas at 120"], backend.steps.Where(s => s.StartsWith("controls")));
        Assert.Equal(120, box.ScreenRect.Width);
        Assert.NotNull(ControlHits.First(game, new Vector2(115, 10)));
        Assert.Null(ControlHits.First(game, new Vector2(125, 10)));
    }

    [Fact]
    public void WithoutACameraOnTheWindowTheWindowIsClearedFirst()
    {
        var offScreen = new Picture(8, 8, offScreen: true);
        new SceneObject("mirror").AddComponent<Camera>(c => c.TargetPicture = offScreen);

        game.RunFrames(1, 0.1);

        Assert.Equal(["begin", "clear", "camera mirror", "controls  at ", "end"], backend.steps);
    }
}
