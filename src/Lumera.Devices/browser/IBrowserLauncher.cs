/// <summary>Opens a web address outside the app, in the system's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address; false when no browser could be started.</summary>
    public bool Open(string url);
}
