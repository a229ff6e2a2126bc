using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>A test game with its log captured, loaders and bounded waiting for real transfers.</summary>
internal sealed class NetworkGame : IDisposable
{
    private readonly TestGame test;
    private readonly List<(string Message, LogKind Kind)> log = [];

    /// <param name="dataFolder">A folder the caller keeps across games; by default a fresh one.</param>
    public NetworkGame(string? dataFolder = null)
    {
        test = new TestGame(dataFolder);
        Game.Log.MessageLogged += (message, _, kind) => log.Add((message, kind));
    }

    public Game Game => test.Game;

    public ManualClock Clock => test.Clock;

    public string DataFolder => test.DataFolder;

    public string CacheFolder => Path.Combine(DataFolder, "Cache");

    public IReadOnlyList<(string Message, LogKind Kind)> Log => log;

    public RemoteResource AddLoader(Action<RemoteResource>? configure = null) =>
        new SceneObject("GameManager").AddComponent<RemoteResource>(loader => configure?.Invoke(loader));

    /// <summary>Steps frames, yielding to the transfers' threads between them, until the condition holds; a bounded number of frames.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2_000_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }
            Game.Step();
            Thread.Yield();
        }
        Assert.Fail($"Still not done after {maxFrames} frames.");
    }

    /// <summary>Loads through the loader and steps until the load has reported; returns what the callbacks saw.</summary>
    public LoadOutcome LoadAndWait(RemoteResource loader, string url, string? version, IMiddlewareStack stack)
    {
        var outcome = new LoadOutcome();
        loader.Load(url, version, outcome.Finish, stack, outcome.Fail);
        StepUntil(() => outcome.Finished);
        return outcome;
    }

    public void Dispose() => test.Dispose();
}
