using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Controls;

/// <summary>A headless 400x300 window fed by an input script, with a canvas (and its event system) ready for controls.</summary>
internal sealed class ControlsGame : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    /// <param name="script">The input script, one step a line as <see cref="ScriptedInputSource"/> reads it.</param>
    public ControlsGame(string script = "")
    {
        Input = ScriptedInputSource.Parse(script);
        Game = new Game(new GameOptions { DataFolder = dataFolder, Clock = clock, Backend = new HeadlessBackend(Input, 400, 300) });
        // The window size reaches the game with the first frame; lay out against it from the start.
        Game.Screen.Resize(400, 300);
        Canvas = ControlFactory.CreateCanvas();
        Events = Canvas.SceneObject.GetComponent<ControlEventSystem>()!;
    }

    public Game Game { get; }

    public ScriptedInputSource Input { get; }

    public Canvas Canvas { get; }

    public ControlEventSystem Events { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>Steps until the script has run out, and one frame more.</summary>
    public void RunScript() => Frames((int)(Input.LastFrame - Input.Frame) + 1);

    /// <summary>Steps frames; the controls built before the first one count as shown already, so the script's first frame can point at them.</summary>
    public void Frames(int count)
    {
        if (Game.Time.FrameCount == 0)
        {
            layOut();
        }
        Game.RunFrames(count, 0.1);
    }

    /// <summary>The hits at a point of the controls as they stand now, laid out as the next frame would.</summary>
    public IReadOnlyList<ControlHit> HitsAt(float x, float y)
    {
        layOut();
        return ControlHits.At(Game, new Vector2(x, y));
    }

    /// <summary>A plain image at a fixed place of the canvas: top-left corner and size in pixels.</summary>
    public Image Box(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var image = ControlFactory.CreateImage(parent ?? Root, name, Color.White, new Vector2(width, height));
        image.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return image;
    }

    private void layOut()
    {
        foreach (var canvas in Canvas.InDrawOrder(Game))
        {
            canvas.UpdateLayout();
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }
}
