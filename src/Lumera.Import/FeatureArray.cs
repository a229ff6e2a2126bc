using System.Text.Json;

namespace Lumera.Import;

/// <summary>
/// The features of one kind of a layer as the members of a JSON array, kept in a temporary file rather than in
/// memory, since a large file's features outgrow it. Where the system allows it the file is unlinked at once and
/// lives on through its open handle, so that nothing is left behind even by a process that ends without disposing;
/// elsewhere it goes when this is disposed.
/// </summary>
internal sealed class FeatureArray : IDisposable
{
    private readonly FileStream file;
    private readonly Utf8JsonWriter writer;

    public FeatureArray()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumera-import-{Guid.NewGuid():N}.json");
        file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, 1 << 16, FileOptions.DeleteOnClose);
        if (!OperatingSystem.IsWindows())
        {
            File.Delete(path);
        }
        writer = new Utf8JsonWriter(file, new JsonWriterOptions { SkipValidation = true });
    }

    public int Count { get; private set; }

    /// <summary>The writer for the next member, after the separator; the member is done at <see cref="EndMember"/>.</summary>
    public Utf8JsonWriter BeginMember()
    {
        writer.Reset(file);
        if (Count > 0)
        {
            file.WriteByte((byte)',');
        }
        return writer;
    }

    public void EndMember()
    {
        writer.Flush();
        Count++;
    }

    public void CopyTo(Stream output)
    {
        file.Flush();
        var end = file.Position;
        file.Position = 0;
        var buffer = new byte[1 << 16];
        var left = end;
        while (left > 0)
        {
            var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            output.Write(buffer, 0, read);
            left -= read;
        }
        file.Position = end;
    }

    public void Dispose()
    {
        writer.Dispose();
        file.Dispose();
    }
}
