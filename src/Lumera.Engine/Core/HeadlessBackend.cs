using System.Numerics;

namespace Lumera.Engine;

/// <summary>A backend without a window: feeds input from a source each frame and draws nothing; for tests and tools.</summary>
public sealed class HeadlessBackend : IGameBackend
{
    public HeadlessBackend(IInputSource input, int width = 1280, int height = 720)
    {
        Input = input;
        Width = width;
        Height = height;
    }

    public bool CloseRequested => false;

    public IInputSource Input { get; }

    public int Width { get; }

    public int Height { get; }

    public ITextMeasurer? TextMeasurer => null;

    /// <summary>Frames drawn so far.</summary>
    public long DrawCount { get; private set; }

    public void BeginFrame(EngineLog log)
    {
    }

    public void BeginDrawing(bool clear)
    {
    }

    public void DrawCamera(Camera camera, DrawList scene)
    {
    }

    public void DrawControls(IReadOnlyList<Canvas> canvases)
    {
    }

    public void DrawScreenText(string text, Vector2 position, float size, Color color)
    {
    }

    public void EndDrawing() => DrawCount++;

    public void Shutdown()
    {
    }
}
