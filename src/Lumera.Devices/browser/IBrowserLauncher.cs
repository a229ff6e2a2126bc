/// <summary>Opens a web address outside the app, in the system's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address; false when no browser could be started or it said it failed.</summary>
    public Task<bool> OpenAsync(string url);
}
