using Halcyonworks.Caching;
using Lumera.Engine;
using Lumera.Engine.Raylib;
using Lumera.Services;
using Microsoft.Extensions.Logging;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(AppSettings.HelpText());
    return 0;
}

AppSettings settings;
try
{
    settings = AppSettings.Load(args);
}
catch (Exception e) when (e is FormatException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// A video file that cannot play is told now and left out, not found out when the camera is first switched on after sign-in.
string? cameraProblem = null;
var cameraSource = settings.CameraSource;
if (cameraSource is not null && CameraDevices.VideoFileProblem(cameraSource) is { } problem)
{
    Console.Error.WriteLine($"The setting Camera:Source \"{cameraSource}\" is not used: {problem}.");
    cameraProblem = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(cameraSource))}: {problem}";
    cameraSource = null;
}

ILocationService location;
SensorReplay? orientation;
try
{
    // Made before anything starts, so that a recording that cannot be read is reported at once; they replay on the game's clock.
    static double clock() => Game.Current?.Time.UnscaledTime ?? 0;
    location = LocationSources.Create(
        settings.LocationSource, settings.Latitude, settings.Longitude, settings.LocationSpeed, clock, message => Game.Current?.Log.Info(message));
    orientation = settings.OrientationReplay is { } replay ? SensorReplay.Read(replay, clock) : null;
}
catch (Exception e) when (e is FormatException or TrackFormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// The services and the window each take a good part of a second to start: they start side by side.
// The data folder is made first: the services narrow it to its owner only when they find it there,
// and the game, making it at the same moment, could otherwise win the race with a wider one.
try
{
    OwnerOnly.Folder(settings.DataFolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot create the data folder {settings.DataFolder}: {e.Message}");
    return 2;
}
var starting = Task.Run(() => startServices(settings));
try
{
    return runWindow(settings, starting, location, orientation, cameraSource, cameraProblem);
}
finally
{
    await (await starting).DisposeAsync();
}

// The services: the configured ones, or our own started in-process on 127.0.0.1 with the demo data.
static async Task<EmbeddedServices> startServices(AppSettings settings)
{
    try
    {
        if (ServiceAddresses.FromSettings(settings) is { } configured)
        {
            return new EmbeddedServices(configured, null);
        }
        var running = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = settings.DataFolder,
            // The disk cache is keyed by address: the same port at every start keeps what was seen reachable from the cache.
            KeepPort = true,
            // The app shows the demo account on its sign-in form, so both sides take it from the app's settings.
            Configuration = new Dictionary<string, string?> { ["Demo:Email"] = settings.DemoEmail, ["Demo:Password"] = settings.DemoPassword },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });
        return new EmbeddedServices(
            new ServiceAddresses(running.AccountApiBaseUrl, running.DataApiBaseUrl, running.WebPortalBaseUrl, running.IdentityBaseUrl),
            running);
    }
    catch (Exception e) when (e is FormatException or ServiceStartException)
    {
        Console.Error.WriteLine(e.Message);
        return new EmbeddedServices(null, null);
    }
}

// The window: a game on the Raylib backend, its scenes, and the switches for people and tests.
static int runWindow(AppSettings settings, Task<EmbeddedServices> starting, ILocationService location, SensorReplay? orientation, string? cameraSource, string? cameraProblem)
{
    IInputSource? script = null;
    if (settings.InputScript is { } scriptPath)
    {
        try
        {
            script = ScriptedInputSource.Load(scriptPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
    var backend = new RaylibBackend(new RaylibBackendOptions
    {
        Width = settings.WindowWidth,
        Height = settings.WindowHeight,
        FrameCap = settings.FrameCap,
        Input = script,
    });
    using var game = new Game(new GameOptions
    {
        DataFolder = settings.DataFolder,
        Backend = backend,
        HttpTimeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds),
        HttpMaxAnswerBytes = settings.HttpMaxAnswerBytes,
        FixedFrameTime = settings.FrameTime,
    });
    var cacheBounds = game.Services.Get<DiskCacheBounds>();
    cacheBounds.MaxMegabytes = settings.CacheMaxMegabytes;
    cacheBounds.MaxEntries = settings.CacheMaxEntries;
    backend.Open(game.Log);
    var embedded = starting.GetAwaiter().GetResult();
    if (embedded.Addresses is not { } addresses)
    {
        return 2;
    }
    // Only our own services know the demo account; the sign-in form offers it while they run.
    var demo = embedded.Running is null ? null : new LoginScene.DemoAccount(settings.DemoEmail, settings.DemoPassword);
    DataApi.Configure(addresses.AccountApiBaseUrl, addresses.DataApiBaseUrl);
    WebPortal.Configure(addresses.WebPortalBaseUrl);
    using var identity = new IdentityClient(addresses.IdentityBaseUrl, settings.DataFolder);
    IdentityClient.SetDefaultInstance(identity);
    Devices.Location(game).Current = location;
    if (orientation is not null)
    {
        Devices.Compass(game).Current = orientation;
        Devices.Gyroscope(game).Current = orientation;
    }
    Devices.Cameras(game).Current = CameraDevices.Discover(cameraSource, game.MainThread, game.Log.Info);
    Devices.CameraProblem(game).Current = cameraProblem;
    Prefabs.Register(game);
    ShowcaseScene.Register(game);
    DatasetPreviewScene.Register(game);
    LoginScene.Register(game, demo);
    MainScene.Register(game);

    var scene = settings.Scene ?? SceneNames.Login;
    if (!game.Scenes.IsRegistered(scene))
    {
        Console.Error.WriteLine($"There is no scene \"{scene}\"; there are {string.Join(", ", game.Scenes.Registered.Select(s => $"\"{s}\""))}.");
        return 2;
    }
    game.Scenes.Load(scene);
    // Imported once "Main" is there, whichever scene comes first.
    ImportRequests.Of(game).Options = new Lumera.Import.ImportOptions { HeightAttribute = settings.HeightAttribute };
    foreach (var path in settings.OpenPaths)
    {
        ImportRequests.Of(game).Enqueue(Path.GetFullPath(path));
    }

    var screenshotFailed = false;
    backend.ScreenshotTaken += (path, error) =>
    {
        screenshotFailed = error is not null;
        game.Log.Info(error is null ? $"Screenshot saved to {path}" : $"Screenshot not saved: {error.Message}");
    };
    if (settings.Screenshot is { } screenshot)
    {
        // The screenshot is of the last frame: the one the window draws just before quitting.
        game.Run(settings.Frames is { } frames ? frames - 1 : null);
        backend.RequestScreenshot(screenshot);
        game.Step();
    }
    else
    {
        game.Run(settings.Frames);
    }
    return screenshotFailed ? 1 : 0;
}

/// <summary>The service addresses the app uses (null when they could not be had) and the in-process services behind them, if any.</summary>
internal sealed record EmbeddedServices(ServiceAddresses? Addresses, RunningServices? Running) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        if (Running is not null)
        {
            await Running.DisposeAsync();
        }
    }
}
