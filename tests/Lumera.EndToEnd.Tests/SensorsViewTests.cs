using System.Globalization;
using System.Numerics;
using OpenCvSharp;

namespace Lumera.EndToEnd.Tests;

/// <summary>The scene "Main" with a video file as the back camera: the picture behind the scene in AR, faded out in VR, the calibration on screen.</summary>
public sealed class SensorsViewTests : IDisposable
{
    private static readonly Vector2 window = new(1280, 720);

    // BGR as OpenCV writes it: a green the sky and the controls never show.
    private static readonly (byte R, byte G, byte B) videoColour = (40, 170, 60);

    private readonly string folder = Directory.CreateTempSubdirectory("lumera-e2e-video").FullName;
    private readonly string video;

    public SensorsViewTests()
    {
        video = Path.Combine(folder, "street.avi");
        using var writer = new VideoWriter(video, FourCC.MJPG, 30, new OpenCvSharp.Size(320, 180));
        using var frame = new Mat(180, 320, MatType.CV_8UC3, new Scalar(videoColour.B, videoColour.G, videoColour.R));
        for (var i = 0; i < 30; i++)
        {
            writer.Write(frame);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Runs "Main" with the video as the camera; the intro in front is sent away on the second frame.</summary>
    private AppRun run(int frames, string script = "")
    {
        var skipIntro = click(2, window + IntroScreen.NeverAgainOffset - IntroScreen.NeverAgainSize / 2);
        var app = AppRun.Start(["--scene", "Main", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--Window:FrameCap", "30", "--Camera:Source", video], skipIntro + script);
        Assert.True(app.ExitCode == 0, $"the program ended with {app.ExitCode}:\n{app.Output}\n{app.Log}");
        return app;
    }

    private static string click(int frame, Vector2 at) => FormattableString.Invariant($"{frame} click {(int)at.X} {(int)at.Y}\n");

    private static bool near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void ArShowsTheVideoBehindTheSceneAndVrFadesItOutWhileTheSwitchSlides()
    {
        using var ar = run(45);
        var arShot = ar.LoadScreenshot();
        // Above the horizon: below it the terrain, which loads without a sign-in, stands in front of the picture.
        Assert.True(near(arShot[640, 200], videoColour), $"AR shows {arShot[640, 200]} where the video is");

        // The switch clicked at once; the picture fades out within a second and the highlight has slid across.
        using var vr = run(75, click(5, SensorsScene.Layout.SwitchCentre(vr: true, window)));
        var vrShot = vr.LoadScreenshot();
        Assert.False(near(vrShot[640, 200], videoColour, 60), $"VR still shows the video: {vrShot[640, 200]}");
        var highlight = SensorsScene.HighlightColor.ToBytes();
        var vrHalf = SensorsScene.Layout.SwitchCentre(vr: true, window);
        var arHalf = SensorsScene.Layout.SwitchCentre(vr: false, window);
        Assert.True(near(vrShot[(int)vrHalf.X - 30, (int)vrHalf.Y], (highlight.R, highlight.G, highlight.B)), "the highlight is not behind VR");
        Assert.False(near(vrShot[(int)arHalf.X - 30, (int)arHalf.Y], (highlight.R, highlight.G, highlight.B)), "the highlight stayed behind AR");
        Assert.Contains("Toggle to VR", vr.Log);
    }

    [Fact]
    public void SignedInTheDataStandsInFrontOfTheVideo()
    {
        var script = string.Join('\n',
            click(5, LoginScene.Layout.EmailCentre(window)).TrimEnd(),
            "8 type demo@lumera.local",
            "10 key Tab",
            "12 type lumera-demo",
            "14 key Enter") + "\n";
        // Long enough for Main to load its terrain and for its intro to have faded.
        using var app = AppRun.Start(["--frames", "300", "--Window:FrameCap", "30", "--Camera:Source", video], script);
        Assert.True(app.ExitCode == 0, $"the program ended with {app.ExitCode}:\n{app.Output}\n{app.Log}");
        Assert.Contains("switching to the main scene", app.Log);
        var shot = app.LoadScreenshot();
        // Above the horizon the camera picture stands in for the sky; below it the terrain is drawn over it.
        Assert.True(near(shot[640, 200], videoColour), $"above the horizon: {shot[640, 200]}");
        Assert.False(near(shot[640, 650], videoColour, 40), $"the terrain does not cover the video: {shot[640, 650]}");
    }

    [Fact]
    public void TheFieldOfViewSliderChangesTheCameraAndItsLabel()
    {
        using var before = run(20, click(4, SensorsScene.Layout.ButtonCentre(3, window)));
        using var after = run(20, click(4, SensorsScene.Layout.ButtonCentre(3, window)) + click(8, SensorsScene.Layout.SliderPoint(0, 0f, window)));
        Assert.Contains("horiz 90 -> vert 58.7", before.Log);
        Assert.Contains("horiz 30 -> vert 17.", after.Log);

        // The value label beside the slider reads otherwise.
        var (a, b) = (before.LoadScreenshot(), after.LoadScreenshot());
        var label = SensorsScene.Layout.SliderPoint(0, 1f, window) + new Vector2(12, 0);
        var differing = 0;
        for (var x = 0; x < 60; x++)
        {
            for (var y = -8; y <= 8; y++)
            {
                differing += a[(int)label.X + x, (int)label.Y + y] != b[(int)label.X + x, (int)label.Y + y] ? 1 : 0;
            }
        }
        Assert.True(differing > 20, $"only {differing} pixels of the value label changed");
    }

    [Theory]
    [InlineData("nmea", "$GPRMC,120000.00,A,4722.6140,N,00832.5020,E,0.5,0.0,241226,,,A*00", 1)]
    [InlineData("gpx", "<gpx version=\"1.1\" creator=\"t\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk>", 2)]
    public void ATrackThatCannotBeReadStopsTheStartNamingTheFileAndTheLine(string kind, string text, int line)
    {
        var track = Path.Combine(folder, "broken." + kind);
        File.WriteAllText(track, text + "\n");
        using var app = AppRun.Start(["--Location:Source", kind + ":" + track]);
        Assert.Equal(2, app.ExitCode);
        Assert.Contains($"{track} cannot be read at line {line}", app.Output);
    }
}
