/// <summary>The data folder the program and the services use when none is configured: the user's local application data folder, "lumera".</summary>
/// <remarks>One source compiled into both, so the app and the services it starts always agree.</remarks>
internal static class DefaultDataFolder
{
    public static string Path { get; } =
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "lumera");
}
