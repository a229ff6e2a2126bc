using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

/// <summary>A headless 1280x720 window on a manual clock, fed by an input script, with the canvas "UI Canvas" ready for controls.</summary>
internal sealed class ScreenGame : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    /// <param name="script">One step a line: "FRAME COMMAND ...", frames counted from 1.</param>
    public ScreenGame(string script = "", string? dataFolder = null)
    {
        if (dataFolder is not null)
        {
            this.dataFolder = dataFolder;
        }
        Game = new Game(new GameOptions
        {
            DataFolder = this.dataFolder,
            Clock = Clock,
            RandomSeed = 1,
            Backend = new HeadlessBackend(ScriptedInputSource.Parse(script), 1280, 720),
        });
        Game.Screen.Resize(1280, 720);
        Canvas = ControlFactory.CreateCanvas();
    }

    public ManualClock Clock { get; } = new();

    public Game Game { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    public string DataFolder => dataFolder;

    public void Frames(int count, double seconds = 0.1) => Game.RunFrames(count, seconds);

    /// <summary>Steps frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(double seconds, double step = 0.05) => Frames((int)Math.Round(seconds / step), step);

    /// <summary>An image at a fixed place of the canvas: top-left corner and size in pixels.</summary>
    public Image Box(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var image = ControlFactory.CreateImage(parent ?? Root, name, Color.White, new Vector2(width, height));
        image.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return image;
    }

    public void Dispose()
    {
        Game.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
