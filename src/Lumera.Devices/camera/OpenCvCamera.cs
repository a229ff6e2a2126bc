using System.Runtime.InteropServices;
using Lumera.Engine;
using OpenCvSharp;

/// <summary>A webcam or a looping video file read through OpenCV: frames are grabbed on a worker thread and only the newest is handed to the frame loop.</summary>
public sealed class OpenCvCamera : ICameraDevice, IDisposable
{
    private readonly Func<VideoCapture> open;
    private readonly bool isFile;
    private readonly MainThreadQueue mainThread;
    private readonly Action<string> log;
    private readonly List<CameraFeedPicture> feeds = [];
    private readonly object frameLock = new();
    private CancellationTokenSource? running;
    private Thread? worker;
    private Frame? newest;
    private Frame? spare;
    private int deliveryQueued;

    private OpenCvCamera(string name, bool isFrontFacing, bool isFile, Func<VideoCapture> open, MainThreadQueue mainThread, Action<string> log)
    {
        Name = name;
        IsFrontFacing = isFrontFacing;
        this.isFile = isFile;
        this.open = open;
        this.mainThread = mainThread;
        this.log = log;
    }

    public string Name { get; }

    public bool IsFrontFacing { get; }

    /// <summary>A capture device of this machine (a webcam) by its system index; it faces the user.</summary>
    public static OpenCvCamera CaptureDevice(int index, string name, MainThreadQueue mainThread, Action<string> log) =>
        new(name, isFrontFacing: true, isFile: false, () => new VideoCapture(index, VideoCaptureAPIs.V4L2), mainThread, log);

    /// <summary>A video file played in a loop at its own frame rate, standing in for the back camera.</summary>
    public static OpenCvCamera VideoFile(string path, MainThreadQueue mainThread, Action<string> log) =>
        new(Path.GetFileName(path), isFrontFacing: false, isFile: true, () => new VideoCapture(path), mainThread, log);

    public void Start(CameraFeedPicture feed)
    {
        if (!feeds.Contains(feed))
        {
            feeds.Add(feed);
        }
        if (running is not null)
        {
            return;
        }
        var source = new CancellationTokenSource();
        running = source;
        var size = (feed.RequestedWidth, feed.RequestedHeight);
        // A worker still closing the device from the last stop is waited for on the new worker, not on the frame loop.
        var previous = worker;
        // The source is left to the collector: the worker may still hold its token when a stop cancels it.
        worker = new Thread(() =>
        {
            previous?.Join();
            grab(size, source.Token);
        })
        { IsBackground = true, Name = $"camera {Name}" };
        worker.Start();
    }

    public void Stop(CameraFeedPicture feed)
    {
        feeds.Remove(feed);
        if (feeds.Count == 0)
        {
            stopWorker();
        }
    }

    /// <summary>Stops grabbing and waits a moment for the device to be closed.</summary>
    public void Dispose()
    {
        feeds.Clear();
        stopWorker();
        worker?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Asks the worker to end; it closes the device on its own thread.</summary>
    private void stopWorker()
    {
        if (running is not { } source)
        {
            return;
        }
        running = null;
        source.Cancel();
    }

    private void grab((int Width, int Height) requested, CancellationToken token)
    {
        try
        {
            using var capture = open();
            if (!capture.IsOpened())
            {
                log($"Camera {Name} cannot be opened");
                return;
            }
            if (!isFile)
            {
                capture.Set(VideoCaptureProperties.FrameWidth, requested.Width);
                capture.Set(VideoCaptureProperties.FrameHeight, requested.Height);
            }
            // A file plays at its own pace; a webcam's read waits for its next frame by itself.
            var frameTime = isFile ? TimeSpan.FromSeconds(1 / (capture.Fps is > 0 and < 1000 ? capture.Fps : 30)) : TimeSpan.Zero;
            using var bgr = new Mat();
            using var rgba = new Mat();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            while (!token.IsCancellationRequested)
            {
                if (!capture.Read(bgr) || bgr.Empty())
                {
                    if (isFile && capture.Set(VideoCaptureProperties.PosFrames, 0) && capture.Read(bgr) && !bgr.Empty())
                    {
                        // Looped to the first frame.
                    }
                    else
                    {
                        log($"Camera {Name} stopped delivering frames");
                        return;
                    }
                }
                Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                publish(rgba);
                next += frameTime;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    token.WaitHandle.WaitOne(wait);
                }
            }
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or TypeInitializationException or DllNotFoundException)
        {
            log($"Camera {Name} failed: {e.Message}");
        }
    }

    /// <summary>Keeps the frame as the newest and asks the frame loop for one delivery, however many frames arrive before it runs.</summary>
    /// <remarks>The copies happen outside the lock, so neither side ever waits for the other's copying.</remarks>
    private void publish(Mat rgba)
    {
        var (columns, rows) = (rgba.Cols, rgba.Rows);
        var length = columns * rows * 4;
        Frame? frame;
        lock (frameLock)
        {
            frame = spare;
            spare = null;
        }
        if (frame is null || frame.Pixels.Length != length)
        {
            frame = new Frame(new byte[length]);
        }
        frame.Width = columns;
        frame.Height = rows;
        if (rgba.IsContinuous())
        {
            Marshal.Copy(rgba.Data, frame.Pixels, 0, length);
        }
        else
        {
            for (var row = 0; row < rows; row++)
            {
                Marshal.Copy(rgba.Ptr(row), frame.Pixels, row * columns * 4, columns * 4);
            }
        }
        lock (frameLock)
        {
            // A frame the loop has not taken yet is dropped for this newer one.
            spare = newest ?? spare;
            newest = frame;
        }
        if (Interlocked.Exchange(ref deliveryQueued, 1) == 0)
        {
            mainThread.Enqueue(deliver);
        }
    }

    private void deliver()
    {
        Interlocked.Exchange(ref deliveryQueued, 0);
        Frame? frame;
        lock (frameLock)
        {
            frame = newest;
            newest = null;
        }
        if (frame is null)
        {
            return;
        }
        foreach (var feed in feeds)
        {
            feed.Deliver(frame.Width, frame.Height, frame.Pixels);
        }
        lock (frameLock)
        {
            spare ??= frame;
        }
    }

    private sealed class Frame(byte[] pixels)
    {
        public byte[] Pixels { get; } = pixels;

        public int Width { get; set; }

        public int Height { get; set; }
    }
}
