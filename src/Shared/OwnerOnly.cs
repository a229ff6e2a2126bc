/// <summary>Files and folders that hold password hashes, tokens or a user's data: readable and writable by their owner only.</summary>
/// <remarks>One source compiled into the services and the app, so both keep their data folder alike.</remarks>
internal static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder for the owner only, or narrows it when it exists already.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (Directory.Exists(path))
        {
            narrow(path, FolderMode);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Creates an empty file for the owner only, or narrows it when it exists already (its content stays).</summary>
    public static void File(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Opened or created in one step: another instance starting at the same moment may make the file first.
        new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode }).Dispose();
        narrow(path, FileMode);
    }

    /// <summary>Narrows the file when it exists; a missing one is left missing.</summary>
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path))
        {
            narrow(path, FileMode);
        }
    }

    /// <summary>
    /// Creates the folder for the owner only. Found wider, it is narrowed, and the files directly in it with it:
    /// a run that made the folder wider made them so too. Links are left alone: what they point to is not the folder's.
    /// </summary>
    public static void FolderWithFiles(string path)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(path) || (System.IO.File.GetUnixFileMode(path) & ~FolderMode) == 0)
        {
            Folder(path);
            return;
        }
        narrow(path, FolderMode);
        foreach (var file in new DirectoryInfo(path).EnumerateFiles("*", new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }))
        {
            if ((file.UnixFileMode & ~FileMode) != 0)
            {
                file.UnixFileMode &= FileMode;
            }
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void narrow(string path, UnixFileMode mode)
    {
        if ((System.IO.File.GetUnixFileMode(path) & ~mode) != 0)
        {
            System.IO.File.SetUnixFileMode(path, System.IO.File.GetUnixFileMode(path) & mode);
        }
    }
}
