using System.Globalization;

/// <summary>How much the disk cache holds, for people.</summary>
public static class CacheSize
{
    /// <summary>The bytes of the files directly in <paramref name="folder"/>; 0 when it cannot be read.</summary>
    public static long Bytes(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>"0 B", "512 B", "1.5 KB", "12.3 MB"…</summary>
    public static string Describe(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB", "TB"];
        double value = bytes;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return unit == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} B", bytes)
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} {1}", value, units[unit]);
    }
}
