using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumera.Engine;
using Lumera.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Lumera.Bench;

/// <summary>
/// The camera picture behind the scene at 1280x720: the frame with it on (a new camera frame handed over every frame, as
/// the grabbing thread does) against the same frame with it off, and the upload of one camera frame against bare
/// raylib's <c>UpdateTexture</c> of the same pixels. Needs a display.
/// </summary>
internal static class CameraPictureBenchmark
{
    public const string Switch = "--camera-picture";

    private const int width = 1280;
    private const int height = 720;
    private const int warmUpFrames = 20;

    /// <summary>Options: "--frames N" (120) per block, "--rounds N" (5) rounds of a block of each side.</summary>
    public static int Run(string[] args)
    {
        var frames = FrameBenchmark.Option(args, "--frames", 120);
        var rounds = FrameBenchmark.Option(args, "--rounds", 5);
        var folder = Path.Combine(Path.GetTempPath(), "lumera-bench", Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, FrameCap = 0, Resizable = false });
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder, Backend = backend });
            var camera = new BenchCamera();
            var (fader, feed) = build(game, camera);
            var frame = new byte[width * height * 4];
            new Random(1).NextBytes(frame);

            // Off is the picture faded out, as in VR: the sky behind the scene shows instead. "Still" shows the
            // picture without a new camera frame, which parts the drawing of the picture from its upload.
            var off = new List<double>();
            var still = new List<double>();
            var on = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                fader.currentValue = fader.targetValue = 0;
                off.Add(medianMs(frames, game.Step));
                fader.currentValue = fader.targetValue = 1;
                still.Add(medianMs(frames, game.Step));
                on.Add(medianMs(frames, () =>
                {
                    feed.Deliver(width, height, frame);
                    game.Step();
                }));
            }
            var (offMs, stillMs, onMs) = (BenchProcess.Median(off), BenchProcess.Median(still), BenchProcess.Median(on));

            var (ours, bare) = uploads(frame, frames);
            Console.WriteLine($"Camera picture at {width}x{height}: {frames} frames a block after {warmUpFrames} to warm up, {rounds} rounds of the three sides; medians");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame, picture off   {offMs,8:F3} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame, picture still {stillMs,8:F3} ms   (+{stillMs - offMs:F3} ms: drawing the picture)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame, picture on    {onMs,8:F3} ms   (+{onMs - offMs:F3} ms with a new camera frame each frame, goal at most +2 ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"upload, ours         {ours,8:F3} ms   (hand-over copy and texture update)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"upload, bare raylib  {bare,8:F3} ms   (UpdateTexture of the same pixels; ratio {ours / bare:F2})"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>A main camera in front of the sky and the camera picture drawn behind the scene, wired as in the scene "Main", with a few meshes to draw.</summary>
    private static (FaderHelper Fader, CameraFeedPicture Feed) build(Game game, BenchCamera device)
    {
        var feed = new CameraFeedPicture(device, width, height);
        FaderHelper? fading = null;
        game.Scenes.Register("bench", _ =>
        {
            var eye = new SceneObject("Main Camera");
            eye.Transform.Position = new Vector3(0, 2, -10);
            eye.AddComponent<Camera>(c =>
            {
                c.IsMain = true;
                c.ClearMode = CameraClearMode.Depth;
            });
            var mesh = Mesh.Box(Vector3.One);
            var material = new Material();
            for (var i = 0; i < 20; i++)
            {
                var cube = new SceneObject($"Cube {i}");
                cube.Transform.Position = new Vector3(i % 5 * 2 - 4, i / 5 * 2 - 2, 4);
                cube.AddComponent<MeshHolder>(h => h.Mesh = mesh);
                cube.AddComponent<MeshRenderer>(r => r.Material = material);
            }
            var canvas = ControlFactory.CreateCanvas("Camera Canvas");
            canvas.BehindScene = true;
            var sky = ControlFactory.CreateImage(canvas.Transform, "Sky", new Color(0.55f, 0.7f, 0.85f), Vector2.Zero);
            sky.Rect.Stretch();
            var picture = ControlFactory.CreateRect(canvas.Transform, "Camera Image", Vector2.Zero);
            picture.Stretch();
            var image = picture.SceneObject.AddComponent<RawImage>(i => i.Picture = feed);
            fading = canvas.SceneObject.AddComponent<FaderHelper>();
            canvas.SceneObject.AddComponent<DeviceCameraController>(c =>
            {
                c.image = image;
                c.faderHelper = fading;
            });
            sky.SceneObject.AddComponent<CameraBackdrop>(b =>
            {
                b.picture = image;
                b.fader = fading;
            });
        });
        game.Scenes.Load("bench");
        game.Step();
        feed.Start();
        return (fading!, feed);
    }

    /// <summary>One camera frame made ready to draw: ours hands it over and updates the picture's texture, bare raylib only updates a texture.</summary>
    private static (double Ours, double Bare) uploads(byte[] frame, int count)
    {
        var device = new BenchCamera();
        var feed = new CameraFeedPicture(device, width, height);
        feed.Start();
        var textures = new PictureTextures();
        feed.Deliver(width, height, frame);
        _ = textures.Get(feed);
        var image = RL.GenImageColor(width, height, Raylib_cs.Color.Black);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        try
        {
            var ours = medianMs(count, () =>
            {
                feed.Deliver(width, height, frame);
                _ = textures.Get(feed);
            });
            var bare = medianMs(count, () => RL.UpdateTexture(texture, frame));
            return (ours, bare);
        }
        finally
        {
            RL.UnloadTexture(texture);
            textures.UnloadAll();
        }
    }

    private static double medianMs(int count, Action work)
    {
        for (var i = 0; i < warmUpFrames; i++)
        {
            work();
        }
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return BenchProcess.Median(times);
    }

    /// <summary>A camera that films nothing by itself: the benchmark hands its feed the frames.</summary>
    private sealed class BenchCamera : ICameraDevice
    {
        public string Name => "bench";

        public bool IsFrontFacing => false;

        public void Start(CameraFeedPicture feed)
        {
        }

        public void Stop(CameraFeedPicture feed)
        {
        }
    }
}
