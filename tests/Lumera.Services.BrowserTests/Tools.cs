namespace Lumera.Services.BrowserTests;

/// <summary>The programs these tests drive, found on PATH at run time; the reason a test is skipped where one is missing.</summary>
internal static class Tools
{
    public static string? Chromium { get; } = find("chromium") ?? find("chromium-browser");

    public static string? Ogr2ogr { get; } = find("ogr2ogr");

    /// <summary>Null when both are there; otherwise what is missing and which Debian package brings it.</summary>
    public static string? Unavailable =>
        Chromium is null ? "Debian's chromium is not installed (apt-get install chromium)."
        : Ogr2ogr is null ? "GDAL's ogr2ogr is not installed (apt-get install gdal-bin)."
        : null;

    private static string? find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
