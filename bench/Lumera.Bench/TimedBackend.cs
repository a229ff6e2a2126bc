using System.Numerics;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>A backend that passes every call on and adds up the thread's CPU time spent inside it, so the engine's own share of a frame can be told apart.</summary>
internal sealed class TimedBackend : IGameBackend
{
    private readonly IGameBackend inner;

    public TimedBackend(IGameBackend inner)
    {
        this.inner = inner;
    }

    /// <summary>CPU milliseconds spent in the backend since the last <see cref="TakeElapsed"/>.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Wall milliseconds spent in the backend since the last <see cref="TakeWallElapsed"/>: the rasteriser's own threads included.</summary>
    public double WallElapsed { get; private set; }

    public bool CloseRequested => inner.CloseRequested;

    public IInputSource Input => inner.Input;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public ITextMeasurer? TextMeasurer => inner.TextMeasurer;

    public void BeginFrame(EngineLog log) => timed(() => inner.BeginFrame(log));

    public void BeginDrawing(bool clear) => timed(() => inner.BeginDrawing(clear));

    public void DrawCamera(Camera camera, DrawList scene) => timed(() => inner.DrawCamera(camera, scene));

    public void DrawControls(IReadOnlyList<Canvas> canvases) => timed(() => inner.DrawControls(canvases));

    public void DrawScreenText(string text, Vector2 position, float size, Color color) => timed(() => inner.DrawScreenText(text, position, size, color));

    public void EndDrawing() => timed(() => inner.EndDrawing());

    public void Shutdown() => inner.Shutdown();

    public double TakeElapsed()
    {
        var elapsed = Elapsed;
        Elapsed = 0;
        return elapsed;
    }

    public double TakeWallElapsed()
    {
        var elapsed = WallElapsed;
        WallElapsed = 0;
        return elapsed;
    }

    private void timed(Action call)
    {
        var start = ThreadClock.Now;
        var wall = System.Diagnostics.Stopwatch.GetTimestamp();
        call();
        Elapsed += ThreadClock.Now - start;
        WallElapsed += System.Diagnostics.Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
    }
}
