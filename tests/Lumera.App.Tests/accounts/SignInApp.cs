using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Accounts;

/// <summary>One headless launch of the app: its scene "Login", its "Main" or an empty one, and the log captured.</summary>
internal sealed class SignInApp : IDisposable
{
    private readonly SignInWorld world;
    private readonly TestGame test;
    private readonly IdentityClient client;
    private readonly List<(string Message, LogKind Kind)> log = [];

    public SignInApp(SignInWorld world, string identityBaseUrl, ILocationService? location, bool realMain)
    {
        this.world = world;
        test = new TestGame(world.AppFolder);
        Game.Log.MessageLogged += (message, _, kind) => log.Add((message, kind));
        DataApi.Configure(world.AppAccountApiBaseUrl, world.DataApiBaseUrl);
        WebPortal.Configure(world.WebPortalBaseUrl);
        client = new IdentityClient(identityBaseUrl, world.AppFolder);
        IdentityClient.SetDefaultInstance(client);
        if (location is not null)
        {
            Devices.Location(Game).Current = location;
        }
        LoginScene.Register(Game);
        if (realMain)
        {
            MainScene.Register(Game);
        }
        else
        {
            Game.Scenes.Register(SceneNames.Main, _ => new SceneObject("GameManager"));
        }
        Game.Scenes.Load(SceneNames.Login);
        Game.Step();
        StepUntil(() => Authentication.IsReady);
    }

    public Game Game => test.Game;

    public Authentication Authentication => Singleton<Authentication>.Instance ?? throw new InvalidOperationException("No sign-in state.");

    public string Scene => Game.Scenes.Active.Name;

    public IReadOnlyList<(string Message, LogKind Kind)> Log => log;

    /// <summary>The sign-in steps that the log shows, in their order.</summary>
    public IEnumerable<string> Steps => log.Select(l => l.Message switch
    {
        "Fetching the user token..." or "Renewing the user token..." => "token",
        _ when l.Message.StartsWith("Signed in as ", StringComparison.Ordinal) => "token done",
        _ when l.Message.StartsWith("Registering user with data api", StringComparison.Ordinal) => "registration",
        _ when l.Message.StartsWith("Successfully registered user", StringComparison.Ordinal) => "registration done",
        "Attempting to fetch user profile..." => "profile",
        _ when l.Message.StartsWith("User profile acquired: ", StringComparison.Ordinal) => "profile done",
        "Detected the user is logged in, switching to the main scene." => "main",
        "Detected the user is logged out, switching to the login scene." => "login",
        _ => null,
    }).OfType<string>();

    /// <summary>Steps frames without moving the clock, yielding to the transfers' threads, until the condition holds.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2_000_000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Game.Step();
            Thread.Yield();
        }
        Assert.True(done(), $"Still not done after {maxFrames} frames; the log:\n{string.Join("\n", log.Select(l => l.Message))}");
    }

    /// <summary>Moves the app's clock, and the services' with it unless told otherwise, and steps one frame.</summary>
    public void Advance(double seconds, bool servicesToo = true)
    {
        if (servicesToo)
        {
            world.Clock.Advance(seconds);
        }
        test.Clock.Advance(seconds);
        Game.Step();
    }

    /// <summary>Signs in through the sign-in state and steps until the app is on "Main".</summary>
    public void LogInToMain(string email)
    {
        Authentication.Login(email, SignInWorld.Password);
        StepUntil(() => Scene == SceneNames.Main);
    }

    public RemoteResource AddLoader() => new SceneObject("Loader").AddComponent<RemoteResource>();

    /// <summary>Loads through the loader and steps until it has reported: the text and the error, if any.</summary>
    public (string? Text, string? Error) LoadAndWait(RemoteResource loader, string url, IMiddlewareStack stack)
    {
        var finished = false;
        string? text = null;
        string? error = null;
        loader.Load(url, null, data =>
        {
            text = data;
            finished = true;
        }, stack, e => error = e);
        StepUntil(() => finished);
        return (text, error);
    }

    public void Dispose()
    {
        test.Dispose();
        client.Dispose();
    }
}
