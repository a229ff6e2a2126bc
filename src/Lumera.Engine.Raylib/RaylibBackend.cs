using Lumera.Engine.Raylib.Controls;
using Lumera.Engine.Raylib.Text;
using Raylib_cs;

namespace Lumera.Engine.Raylib;

/// <summary>The desktop window: opens at the first frame, feeds input, draws every camera, then the screen controls, then the screen pass; plays sounds.</summary>
public sealed class RaylibBackend : IGameBackend, ISoundOutput
{
    private readonly RaylibSound sound = new();
    private readonly RaylibBackendOptions options;
    private readonly IInputSource input;
    private SceneDrawing? drawing;
    private string? screenshotPath;
    private bool open;
    private EngineLog? log;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ?? new RaylibBackendOptions();
        input = this.options.Input ?? new RaylibInputSource();
    }

    public bool CloseRequested => open && Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Raised after a requested screenshot was written, or with the error when it could not be.</summary>
    public event Action<string, Exception?>? ScreenshotTaken;

    public void BeginFrame(Game game)
    {
        if (!open)
        {
            openWindow(game);
        }
        game.Screen.Resize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        game.Input.Update(input);
    }

    public void Draw(Game game)
    {
        if (drawing is null)
        {
            return;
        }
        Raylib_cs.Raylib.BeginDrawing();
        var cameras = DrawList.Of(game).Cameras;
        if (!cameras.Any(c => c.TargetPicture is null))
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        foreach (var camera in cameras.ToArray())
        {
            render(game, camera);
        }
        ControlsDrawer.Draw(game);
        game.RunScreenPass();
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            saveScreenshot(path);
        }
        Raylib_cs.Raylib.EndDrawing();
        drawing.EndFrame();
        PictureTextures.EndFrame();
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
        Fonts.Unload();
        PictureTextures.UnloadAll();
        Raylib_cs.Raylib.CloseWindow();
        RaylibLog.Stop();
    }

    private void openWindow(Game game)
    {
        log = game.Log;
        RaylibLog.RouteTo(game.Log);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
        drawing = new SceneDrawing();
        open = true;
        game.Log.Info(Fonts.FontPath is { } font ? $"Text font: {font}" : "Text font: raylib's own (DejaVu Sans not found)");
    }

    private void render(Game game, Camera camera)
    {
        if (camera.TargetPicture is { } target)
        {
            if (PictureTextures.TargetOf(target) is not { } renderTexture)
            {
                return;
            }
            Raylib_cs.Raylib.BeginTextureMode(renderTexture);
            drawing!.Render(game, camera);
            Raylib_cs.Raylib.EndTextureMode();
            return;
        }
        // The main camera's background is the canvases behind the scene: the camera picture.
        drawing!.Render(game, camera, camera == Camera.Main(game) ? () => ControlsDrawer.Draw(game, behindScene: true) : null);
    }

    private void saveScreenshot(string path)
    {
        Exception? error = null;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }
                if (!Raylib_cs.Raylib.ExportImage(image, path))
                {
                    error = new IOException($"The screenshot could not be written to {path}.");
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        ScreenshotTaken?.Invoke(path, error);
    }
}
