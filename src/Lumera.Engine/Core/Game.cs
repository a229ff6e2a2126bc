using System.Reflection;

namespace Lumera.Engine;

/// <summary>One running engine: the frame loop and the facilities every component reaches through it.</summary>
/// <remarks>
/// Everything a game owns is one of its properties below; nothing of it is shared with another game in
/// the process. The app's own per-game state sits in <see cref="Services"/>.
/// </remarks>
public sealed class Game : IDisposable
{
    // The ambient game flows with the work that created or stepped it, so parallel tests each see their own.
    private static readonly AsyncLocal<Game?> current = new();

    private readonly IClock clock;
    private readonly double? fixedFrameTime;
    private double lastClock;
    private bool shutDown;

    public Game(GameOptions options)
    {
        // It holds the user's profile, cached data and session: the owner's alone, also when an earlier run left it wider.
        OwnerOnly.Folder(options.DataFolder);
        DataFolder = options.DataFolder;
        clock = options.Clock;
        fixedFrameTime = options.FixedFrameTime;
        lastClock = clock.Now;
        Backend = options.Backend;
        MainThread = new MainThreadQueue();
        Log = new EngineLog(Path.Combine(DataFolder, "lumera.log"), MainThread, options.LogToConsole);
        Time = new GameTime();
        Random = new GameRandom(options.RandomSeed);
        AppVersion = options.AppVersion ?? versionOf(Assembly.GetEntryAssembly());
        Layers = new LayerNames();
        Input = new InputState();
        Screen = new Screen(1280, 720);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Resources = new BuiltInResources(Time);
        TextMeasurer = options.Backend?.TextMeasurer ?? new FixedWidthTextMeasurer();
        Assets = new AssetRegistry();
        Tweens = new TweenRunner(Log);
        Http = new HttpTransfers(MainThread, Log, options.HttpTimeout, options.HttpMaxAnswerBytes);
        DrawList = new DrawList();
        Controls = new ControlRegistry();
        Services = new GameServices();
        current.Value = this;
        Settings = new StoredSettings(Path.Combine(DataFolder, "settings.json"), Log);
    }

    /// <summary>The game this flow of work created or stepped last: the program's one game, or a test's own.</summary>
    public static Game? Current => current.Value;

    /// <summary><see cref="Current"/>, for the entry points that cannot work without a game.</summary>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static Game Running => current.Value ?? throw new InvalidOperationException("No game is running.");

    public string DataFolder { get; }

    public IGameBackend? Backend { get; }

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public StoredSettings Settings { get; }

    public EngineLog Log { get; }

    public HttpTransfers Http { get; }

    public BuiltInResources Resources { get; }

    /// <summary>The material this game's renderers get when none is set: white, lit, opaque.</summary>
    public Material DefaultMaterial { get; } = new("Default");

    public AssetRegistry Assets { get; }

    public TweenRunner Tweens { get; }

    public MainThreadQueue MainThread { get; }

    public GameRandom Random { get; }

    public LayerNames Layers { get; }

    /// <summary>The input of the current frame; the backend takes its snapshot at the start of each frame.</summary>
    public InputState Input { get; }

    /// <summary>The window's drawing area in pixels; 1280x720 until a backend says otherwise.</summary>
    public Screen Screen { get; }

    public string AppVersion { get; }

    /// <summary>Real seconds since the game started, as the clock reads now rather than at the frame's start: for work that budgets its share of a frame.</summary>
    public double RealTimeNow => Time.UnscaledTime + Math.Max(0, clock.Now - lastClock);

    /// <summary>Real seconds the current frame's first-frame hooks took: the start of what was made in the frame before, which work that budgets its share of a frame counts as its own.</summary>
    public double FirstFrameHooksTime { get; private set; }

    /// <summary>The live cameras, mesh renderers and polylines.</summary>
    public DrawList DrawList { get; }

    /// <summary>Measures text for the layout of canvases that were given no measurer of their own: the backend's, or fixed-width.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>The per-game state of the layers above the engine, by type.</summary>
    public GameServices Services { get; }

    /// <summary>True once <see cref="Quit"/> was called or the window asked to close.</summary>
    public bool IsQuitting { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>The live canvases and event systems.</summary>
    internal ControlRegistry Controls { get; }

    /// <summary>Starts a routine owned by no component; it runs until it ends or the game does.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(null, routine);

    /// <summary>
    /// Runs one frame, in this order: input snapshot → work queued from other threads →
    /// first-frame hooks → per-frame hooks → routines → tweens → after-frame hooks → destroys →
    /// pending scene load → layout → stored settings flush → draw (cameras by depth, screen controls,
    /// screen-pass hooks).
    /// </summary>
    /// <remarks>
    /// Layout runs once, just before drawing, so the next frame's hit testing finds the controls where
    /// the user saw them.
    /// </remarks>
    public void Step()
    {
        var now = clock.Now;
        Time.Advance(fixedFrameTime ?? Math.Max(0, now - lastClock));
        lastClock = now;
        current.Value = this;

        if (Backend is { } backend)
        {
            backend.BeginFrame(Log);
            Screen.Resize(backend.Width, backend.Height);
            Input.Update(backend.Input);
        }
        MainThread.RunPending(Log.Exception);
        FirstFrameHooksTime = Lifecycle.RunFirstFrameHooks(clock);
        Lifecycle.RunFrameHooks();
        Routines.RunAll();
        Tweens.RunAll(Time.DeltaTime);
        Lifecycle.RunAfterFrameHooks();
        Lifecycle.RunDestroys();
        Scenes.RunPendingLoad();
        var canvases = Canvas.InDrawOrder(this);
        foreach (var canvas in canvases)
        {
            canvas.UpdateLayout();
        }
        Settings.Save();
        if (Backend is not null)
        {
            draw(Backend, canvases);
        }

        if (Backend is { CloseRequested: true })
        {
            IsQuitting = true;
        }
    }

    /// <summary>For tests: advances the manual clock by <paramref name="seconds"/> and steps, <paramref name="frames"/> times.</summary>
    public void RunFrames(int frames, double seconds)
    {
        var manual = clock as ManualClock ?? throw new InvalidOperationException("RunFrames needs a ManualClock.");
        for (var i = 0; i < frames; i++)
        {
            manual.Advance(seconds);
            Step();
        }
    }

    /// <summary>Steps frames until the game quits or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long? maxFrames = null)
    {
        while (!IsQuitting && (maxFrames is null || Time.FrameCount < maxFrames))
        {
            Step();
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => IsQuitting = true;

    /// <summary>Flushes the stored settings, cancels transfers and closes the window and the log.</summary>
    public void Dispose()
    {
        if (shutDown)
        {
            return;
        }
        shutDown = true;
        Services.Dispose();
        Settings.Save();
        Http.Dispose();
        Backend?.Shutdown();
        Log.Dispose();
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    private void draw(IGameBackend backend, IReadOnlyList<Canvas> canvases)
    {
        // A copy: a camera's target picture may be made while drawing.
        var cameras = DrawList.Cameras.ToArray();
        backend.BeginDrawing(clear: !cameras.Any(c => c.TargetPicture is null));
        var behind = canvases.Where(c => c.BehindScene).ToArray();
        if (behind.Length > 0)
        {
            backend.DrawControls(behind);
        }
        foreach (var camera in cameras)
        {
            backend.DrawCamera(camera, DrawList);
        }
        backend.DrawControls(behind.Length > 0 ? [.. canvases.Where(c => !c.BehindScene)] : canvases);
        Lifecycle.RunScreenPassHooks();
        backend.EndDrawing();
    }

    private static string versionOf(Assembly? assembly) =>
        assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? assembly?.GetName().Version?.ToString()
        ?? "0.0.0";
}
