/// <summary>Opens a recorded track, turning a file that cannot be opened into a track error.</summary>
public static class TrackFile
{
    public static FileStream Open(string path)
    {
        try
        {
            return File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackFormatException(path, 0, e.Message);
        }
    }
}
