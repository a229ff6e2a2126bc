using System.Numerics;

namespace Lumera.Engine;

/// <summary>What draws the game and feeds it input: a window, or nothing when headless.</summary>
/// <remarks>The game orders the frame (see <see cref="Game.Step"/>); the backend carries out each step it is asked for.</remarks>
public interface IGameBackend
{
    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested { get; }

    /// <summary>Where this frame's input is read from.</summary>
    public IInputSource Input { get; }

    /// <summary>The drawing area's width in pixels, as of the last <see cref="BeginFrame"/>.</summary>
    public int Width { get; }

    /// <summary>The drawing area's height in pixels, as of the last <see cref="BeginFrame"/>.</summary>
    public int Height { get; }

    /// <summary>Measures text as this backend draws it; null for the engine's fixed-width measurer.</summary>
    public ITextMeasurer? TextMeasurer { get; }

    /// <summary>Starts a frame; the first one opens the window, logging to <paramref name="log"/>.</summary>
    public void BeginFrame(EngineLog log);

    /// <summary>Starts drawing the frame; with <paramref name="clear"/> the window starts black, as when no camera covers it.</summary>
    public void BeginDrawing(bool clear);

    /// <summary>Draws what <paramref name="camera"/> sees of <paramref name="scene"/> into its target picture, or the window.</summary>
    public void DrawCamera(Camera camera, DrawList scene);

    /// <summary>Draws the canvases, laid out already, back to front.</summary>
    public void DrawControls(IReadOnlyList<Canvas> canvases);

    /// <summary>Draws a line of text over the screen, its top left corner at <paramref name="position"/> in pixels; only from a screen pass.</summary>
    public void DrawScreenText(string text, Vector2 position, float size, Color color);

    /// <summary>Shows the drawn frame.</summary>
    public void EndDrawing();

    /// <summary>Releases the window and what it holds.</summary>
    public void Shutdown();
}
