using Lumera.Engine;
using OpenCvSharp;

namespace Lumera.App.Tests.Platform;

/// <summary>A video file written here with OpenCV, played back as the back camera.</summary>
public sealed class OpenCvCameraTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly string video;

    public OpenCvCameraTests()
    {
        video = Path.Combine(test.DataFolder, "street.avi");
        WriteVideo(video, 160, 120, 6);
    }

    public void Dispose() => test.Dispose();

    /// <summary>Frames of one colour each, red growing frame by frame, blue fixed, so a test can tell them apart.</summary>
    internal static void WriteVideo(string path, int width, int height, int frames)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new OpenCvSharp.Size(width, height));
        for (var i = 0; i < frames; i++)
        {
            using var frame = new Mat(height, width, MatType.CV_8UC3, new Scalar(200, 40, 30 + i * 30));
            writer.Write(frame);
        }
    }

    [Fact]
    public void TheVideoFileIsTheBackCameraAndFillsItsFeedOnTheFrameLoopInItsOwnSize()
    {
        var cameras = CameraDevices.Discover(video, test.Game.MainThread, _ => { });
        var back = Assert.Single(cameras, c => !c.IsFrontFacing);
        Assert.Equal("street.avi", back.Name);
        using var device = (OpenCvCamera)back;
        var feed = new CameraFeedPicture(device, 1920, 1080);
        feed.Start();

        // The worker grabs on its own; the frame loop takes whatever is newest at the start of a frame.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (feed.FrameCount == 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Frames(1);
            Thread.Yield();
        }
        Assert.True(feed.FrameCount > 0, "no frame arrived");
        Assert.Equal((160, 120), (feed.Width, feed.Height));
        var pixel = feed.GetPixel(80, 60);
        // BGR (200, 40, ~30+) written, RGBA read: blue high, green low.
        Assert.InRange(pixel.B, 0.7f, 0.85f);
        Assert.InRange(pixel.G, 0.1f, 0.25f);
        Assert.Equal(1f, pixel.A);

        feed.Stop();
        var count = feed.FrameCount;
        test.Frames(3);
        Assert.Equal(count, feed.FrameCount);

        // Started again at once, the device opens after the stopped grab has let it go, and frames flow again.
        feed.Start();
        waited.Restart();
        while (feed.FrameCount == count && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Frames(1);
            Thread.Yield();
        }
        Assert.True(feed.FrameCount > count, "no frame after the restart");
    }

    [Theory]
    [InlineData("street.avi", null)]
    [InlineData("missing.avi", "no such file")]
    [InlineData("", "a folder")]
    [InlineData("notes.avi", "not a video")]
    [InlineData("empty.avi", "not a video")]
    public void AVideoFileIsCheckedBeforeItIsTakenForTheBackCamera(string name, string? problem)
    {
        File.WriteAllText(Path.Combine(test.DataFolder, "notes.avi"), "a shopping list, not a film");
        File.WriteAllBytes(Path.Combine(test.DataFolder, "empty.avi"), []);

        var found = CameraDevices.VideoFileProblem(Path.Combine(test.DataFolder, name));

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }
}
