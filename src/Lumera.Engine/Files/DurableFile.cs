namespace Lumera.Engine;

/// <summary>Replaces a file's content so that a crash leaves either the old or the new content, never a part; the file is its owner's alone.</summary>
public static class DurableFile
{
    /// <summary>
    /// Writes to a temporary file beside <paramref name="path"/>, flushes it to disk and renames it
    /// over the file. On failure the temporary file is removed (when it can be) and the error thrown.
    /// </summary>
    /// <remarks>Every such file is in the app's data folder and holds the user's data or session.</remarks>
    public static void Write(string path, Action<Stream> write)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }
        try
        {
            // A temporary file left by an earlier failure may carry other modes; start it afresh.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Whatever blocked the write may block this too; the next write starts the file afresh.
            }
            throw;
        }
    }
}
