namespace Lumera.EndToEnd.Tests;

/// <summary>One plain run of the Showcase, shared by the tests that read its picture.</summary>
public sealed class ShowcaseRun : IDisposable
{
    internal const int Frames = 10;

    /// <summary>The frame cap of runs whose pictures move with the clock, as the spinning mesh does.</summary>
    internal const int ClockedFrameCap = 60;

    /// <summary>The game time of every frame of a Showcase run.</summary>
    internal const string FrameTime = "0.016667";

    public ShowcaseRun()
    {
        Run = AppRun.Showcase(Frames);
        Picture = Run.LoadScreenshot();
        using var clocked = AppRun.Showcase(Frames, frameCap: ClockedFrameCap);
        ClockedPicture = clocked.LoadScreenshot();
    }

    internal AppRun Run { get; }

    internal PngImage Picture { get; }

    /// <summary>The last frame of a plain run at <see cref="ClockedFrameCap"/>: what a gesture that moves nothing leaves, the mesh spun as far.</summary>
    internal PngImage ClockedPicture { get; }

    public void Dispose() => Run.Dispose();
}
