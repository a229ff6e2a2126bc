namespace Lumera.App.Tests.Ui;

/// <summary>A browser that only remembers what it was asked to open.</summary>
internal sealed class RecordingBrowser : IBrowserLauncher
{
    public List<string> Opened { get; } = [];

    public Task<bool> OpenAsync(string url)
    {
        Opened.Add(url);
        return Task.FromResult(true);
    }
}
