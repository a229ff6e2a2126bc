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

    /// <summary>Creates an empty file for the owner only, or narrows it when it exists already.</summary>
    public static void File(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (System.IO.File.Exists(path))
        {
            narrow(path, FileMode);
            return;
        }
        new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }).Dispose();
    }

    /// <summary>Narrows the file when it exists; a missing one is left missing.</summary>
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path))
        {
            narrow(path, FileMode);
        }
    }

    /// <summary>Creates the folder for the owner only, or narrows it and everything in it that an earlier run left wider.</summary>
    /// <remarks>Links are left alone: what they point to is not the folder's.</remarks>
    public static void Tree(string path)
    {
        Folder(path);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var everything = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos("*", everything))
        {
            var mode = entry is DirectoryInfo ? FolderMode : FileMode;
            if ((entry.UnixFileMode & ~mode) != 0)
            {
                entry.UnixFileMode &= mode;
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
