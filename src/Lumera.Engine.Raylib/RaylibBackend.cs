using System.Numerics;
using Lumera.Engine.Raylib.Controls;
using Lumera.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>The desktop window: opens at the first frame, feeds input, draws each step of the frame the game asks for; plays sounds.</summary>
/// <remarks>Textures, fonts and meshes uploaded to the window are this backend's own.</remarks>
public sealed class RaylibBackend : IGameBackend, ISoundOutput
{
    private readonly RaylibSound sound = new();
    private readonly RaylibBackendOptions options;
    private readonly PictureTextures pictures = new();
    private readonly Fonts fonts = new();
    private readonly ControlsDrawer controls;
    private SceneDrawing? drawing;
    private string? screenshotPath;
    private bool open;
    private EngineLog? log;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ?? new RaylibBackendOptions();
        Input = this.options.Input ?? new RaylibInputSource();
        Text = new TextDrawing(fonts);
        TextMeasurer = new RaylibTextMeasurer(Text);
        controls = new ControlsDrawer(pictures, Text);
        Width = this.options.Width;
        Height = this.options.Height;
    }

    public bool CloseRequested => open && RL.WindowShouldClose();

    public IInputSource Input { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public ITextMeasurer? TextMeasurer { get; }

    /// <summary>Text in the window's font, for screen-pass hooks that draw over the screen controls.</summary>
    public TextDrawing Text { get; }

    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Raised after a requested screenshot was written, or with the error when it could not be.</summary>
    public event Action<string, Exception?>? ScreenshotTaken;

    /// <summary>Opens the window now rather than at the first frame, so that its slow start can overlap other start-up work.</summary>
    public void Open(EngineLog log)
    {
        if (!open)
        {
            openWindow(log);
        }
    }

    public void BeginFrame(EngineLog log)
    {
        Open(log);
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
    }

    public void BeginDrawing(bool clear)
    {
        RL.BeginDrawing();
        if (clear)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }
    }

    public void DrawCamera(Camera camera, DrawList scene)
    {
        if (camera.TargetPicture is not { } target)
        {
            drawing!.Render(camera, scene);
            return;
        }
        if (pictures.TargetOf(target) is not { } renderTexture)
        {
            return;
        }
        RL.BeginTextureMode(renderTexture);
        drawing!.Render(camera, scene);
        RL.EndTextureMode();
    }

    public void DrawControls(IReadOnlyList<Canvas> canvases) => controls.Draw(canvases);

    public void DrawScreenText(string text, Vector2 position, float size, Color color) => Text.Draw(text, position, size, color);

    public void EndDrawing()
    {
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            saveScreenshot(path);
        }
        RL.EndDrawing();
        drawing!.EndFrame();
        pictures.EndFrame();
    }

    public void Play(SoundClip clip, float volume)
    {
        if (open && log is not null)
        {
            sound.Play(clip, volume, log);
        }
    }

    public void Shutdown()
    {
        if (!open)
        {
            return;
        }
        open = false;
        sound.Dispose();
        drawing?.Dispose();
        drawing = null;
        fonts.Unload();
        pictures.UnloadAll();
        RL.CloseWindow();
        RaylibLog.Stop();
    }

    private void openWindow(EngineLog log)
    {
        this.log = log;
        RaylibLog.RouteTo(log);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, options.FrameCap));
        drawing = new SceneDrawing(pictures, Text, new RaylibTextMeasurer(Text));
        open = true;
        log.Info(fonts.FontPath is { } font ? $"Text font: {font}" : "Text font: raylib's own (DejaVu Sans not found)");
    }

    private void saveScreenshot(string path)
    {
        Exception? error = null;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }
                if (!RL.ExportImage(image, path))
                {
                    error = new IOException($"The screenshot could not be written to {path}.");
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        ScreenshotTaken?.Invoke(path, error);
    }
}
