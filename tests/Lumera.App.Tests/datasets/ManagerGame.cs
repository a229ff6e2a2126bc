using Halcyonworks.Networking;
using Lumera.App.Tests.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

/// <summary>A test game with the scene's "GameManager" built by the scene builder and the demo user signed in.</summary>
internal sealed class ManagerGame : IDisposable
{
    private readonly NetworkGame network;
    private readonly IdentityClient identity;

    /// <param name="dataFolder">A folder kept across games, for restarts; by default a fresh one.</param>
    /// <remarks>A folder that holds a session from an earlier game resumes it without asking the identity service.</remarks>
    public ManagerGame(ManagerServices services, string? dataFolder = null)
    {
        network = new NetworkGame(dataFolder);
        Prefabs.Register(Game);
        services.Reset();
        identity = new IdentityClient(services.Services.IdentityBaseUrl, network.DataFolder);
        if (identity.CurrentUser is null)
        {
            identity.SignInAsync("demo@lumera.local", "lumera-demo").GetAwaiter().GetResult();
        }
        IdentityClient.SetDefaultInstance(identity);
        // Signed in as "Main" expects it: the user known and the sign-in state's own profile fetch over, before the manager starts.
        var authentication = network.SignIn(services.IdToken);
        StepUntil(() => authentication.UserId is not null && Log.Any(l => l.Message == "Attempting to fetch user profile...") && !authentication.IsLoading);
        services.Proxy.Reset();
        Manager = MainScene.BuildGameManager(Game);
    }

    public DatasetManager Manager { get; }

    public Game Game => network.Game;

    public ManualClock Clock => network.Clock;

    public string DataFolder => network.DataFolder;

    public IReadOnlyList<(string Message, LogKind Kind)> Log => network.Log;

    public RemoteResource CurrentLoader => Manager.autoLoadRemoteResource!;

    /// <summary>True when neither loader has a request left, finished ones cleaned up included.</summary>
    public bool Idle => !Manager.RemoteResourceBusy && !CurrentLoader.IsLoading;

    public void StepUntil(Func<bool> done) => network.StepUntil(done);

    public void Step() => Game.Step();

    /// <summary>Steps until the stylesheets, the profile and the projects have all been answered.</summary>
    public void StartUp() => StepUntil(() => Manager.loadedUserProfile && Idle);

    /// <summary>Reports a location (also the scene origin) and steps until every load it caused has been answered.</summary>
    public void MoveTo(Epsg4326 place)
    {
        Manager.BeginLoadingGenericDatasets(place, place);
        Step();
        StepUntil(() => Idle);
    }

    /// <summary>The log messages that start with <paramref name="start"/>.</summary>
    public string[] Lines(string start) => Log.Select(l => l.Message).Where(m => m.StartsWith(start, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        network.Dispose();
        identity.Dispose();
    }
}
