namespace Lumera.Services;

/// <summary>Files and folders that hold password hashes and tokens: readable and writable by their owner only.</summary>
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

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void narrow(string path, UnixFileMode mode)
    {
        if ((System.IO.File.GetUnixFileMode(path) & ~mode) != 0)
        {
            System.IO.File.SetUnixFileMode(path, System.IO.File.GetUnixFileMode(path) & mode);
        }
    }
}
