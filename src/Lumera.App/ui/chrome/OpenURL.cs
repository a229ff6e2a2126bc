using Lumera.Engine;

/// <summary>Opens a link in the system's browser, outside the app; for buttons.</summary>
public sealed class OpenURL : Component
{
    /// <summary>Where links open; the system's browser unless set.</summary>
    public IBrowserLauncher? browser;

    public void GoToURL(string url) => (browser ??= new SystemBrowser(Game.Log)).Open(url);
}
