namespace Lumera.EndToEnd.Tests;

/// <summary>Two runs of the dataset preview, shared by the tests that read their pictures: as built, and after the attribute key.</summary>
public sealed class DatasetPreviewRun : IDisposable
{
    internal const int Frames = 30;

    public DatasetPreviewRun()
    {
        Styled = start(null);
        Coloured = start($"20 key {DatasetPreviewScene.AttributeKey}");
    }

    internal AppRun Styled { get; }

    internal AppRun Coloured { get; }

    public void Dispose()
    {
        Styled.Dispose();
        Coloured.Dispose();
    }

    private static AppRun start(string? script)
    {
        var run = AppRun.Start(["--scene", DatasetPreviewScene.Name, "--frames", Frames.ToString()], script);
        Assert.True(run.ExitCode == 0, $"the program ended with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        return run;
    }
}
