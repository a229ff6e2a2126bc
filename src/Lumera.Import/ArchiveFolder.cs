using System.IO.Compression;

namespace Lumera.Import;

/// <summary>
/// A .zip or .kmz unpacked into a temporary folder, refused when an entry would land outside the folder or the
/// whole would unpack to more than the set limit (counted as it is written, not as the archive claims).
/// </summary>
internal sealed class ArchiveFolder : IDisposable
{
    private ArchiveFolder(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static ArchiveFolder Unpack(ImportContext context)
    {
        var folder = new ArchiveFolder(Directory.CreateTempSubdirectory("lumera-import-").FullName);
        try
        {
            using var archive = ZipFile.OpenRead(context.Path);
            var root = folder.Path + System.IO.Path.DirectorySeparatorChar;
            long unpacked = 0;
            var buffer = new byte[1 << 16];
            foreach (var entry in archive.Entries)
            {
                context.CancellationToken.ThrowIfCancellationRequested();
                var target = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder.Path, entry.FullName));
                if (!target.StartsWith(root, StringComparison.Ordinal) || System.IO.Path.IsPathRooted(entry.FullName))
                {
                    throw context.Fail(null, $"holds the entry \"{entry.FullName}\", which points outside the archive.");
                }
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                using var input = entry.Open();
                using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                int read;
                while ((read = input.Read(buffer)) > 0)
                {
                    unpacked += read;
                    if (unpacked > context.Options.MaxUnpackedBytes)
                    {
                        throw context.Fail(null, $"unpacks to more than {context.Options.MaxUnpackedBytes:N0} bytes, the set limit.");
                    }
                    output.Write(buffer, 0, read);
                }
            }
            return folder;
        }
        catch (InvalidDataException e)
        {
            folder.Dispose();
            throw context.Fail(null, $"is not a readable zip archive: {e.Message}", e);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>The unpacked files whose names end with the extension, in name order.</summary>
    public IReadOnlyList<string> Files(string extension) =>
        Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Where(file => file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
