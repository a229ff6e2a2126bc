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

    public bool CloseRequested => inner.CloseRequested;

    public void BeginFrame(Game game) => timed(() => inner.BeginFrame(game));

    public void Draw(Game game) => timed(() => inner.Draw(game));

    public void Shutdown() => inner.Shutdown();

    public double TakeElapsed()
    {
        var elapsed = Elapsed;
        Elapsed = 0;
        return elapsed;
    }

    private void timed(Action call)
    {
        var start = ThreadClock.Now;
        call();
        Elapsed += ThreadClock.Now - start;
    }
}
