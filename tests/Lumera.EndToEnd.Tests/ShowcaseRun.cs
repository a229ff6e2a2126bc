namespace Lumera.EndToEnd.Tests;

/// <summary>One plain run of the Showcase, shared by the tests that read its picture.</summary>
public sealed class ShowcaseRun : IDisposable
{
    internal const int Frames = 10;

    /// <summary>The game time of every frame of a Showcase run.</summary>
    internal const string FrameTime = "0.016667";

    public ShowcaseRun()
    {
        Run = AppRun.Showcase(Frames);
        Picture = Run.LoadScreenshot();
    }

    internal AppRun Run { get; }

    internal PngImage Picture { get; }

    public void Dispose() => Run.Dispose();
}
