using Lumera.Engine;

/// <summary>Opens a link in the system's browser, outside the app; for buttons.</summary>
public sealed class OpenURL : Component
{
    /// <summary>Where links open; the system's browser unless set.</summary>
    public IBrowserLauncher? browser;

    /// <summary>Opens the link; a failure is logged by the browser launcher.</summary>
    public void GoToURL(string url) => _ = (browser ??= new SystemBrowser(Game.Log)).OpenAsync(url);
}
