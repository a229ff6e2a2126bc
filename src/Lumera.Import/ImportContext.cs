namespace Lumera.Import;

/// <summary>What every reader of one import shares: the file, the options, the progress report and the cancellation.</summary>
internal sealed class ImportContext
{
    private readonly IProgress<ImportProgress>? progress;
    private long lastReport = long.MinValue;
    private string? entry;

    public ImportContext(string path, ImportOptions options, IProgress<ImportProgress>? progress, CancellationToken cancellationToken)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        Options = options;
        this.progress = progress;
        CancellationToken = cancellationToken;
    }

    /// <summary>The file being read: the one named, or an entry unpacked from it.</summary>
    public string Path { get; private set; }

    /// <summary>The name of the file named, without its folder.</summary>
    public string FileName { get; }

    public ImportOptions Options { get; }

    public CancellationToken CancellationToken { get; }

    /// <summary>Bytes of the file read so far, as the reader counts them.</summary>
    public long BytesRead { get; set; }

    public long TotalBytes { get; set; }

    /// <summary>Features made so far, over all layers.</summary>
    public int Features { get; set; }

    /// <summary>Goes on with a file unpacked from the archive named; errors name both.</summary>
    public void ReadEntry(string path, string entryName)
    {
        Path = path;
        entry = entryName;
    }

    /// <summary>Opens the file for reading, counted for the progress report.</summary>
    public Stream Open() => Open(Path);

    /// <summary>Opens a file that stands for the one being read (a converted copy), counted for the progress report.</summary>
    public Stream Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        TotalBytes = file.Length;
        BytesRead = 0;
        return new CountingStream(file, this);
    }

    /// <summary>Reports progress every 1,000 features (and at the end), and checks for cancellation.</summary>
    public void Step(bool final = false)
    {
        CancellationToken.ThrowIfCancellationRequested();
        if (progress is not null && (final || Features - lastReport >= 1000))
        {
            lastReport = Features;
            progress.Report(new ImportProgress(final ? TotalBytes : Math.Min(BytesRead, TotalBytes), TotalBytes, Features));
        }
    }

    /// <summary>An error that names the file and the place in it ("layer roads, feature 17").</summary>
    public ImportException Fail(string? where, string problem, Exception? cause = null)
    {
        var file = entry is null ? FileName : $"{FileName}/{entry}";
        var message = where is null ? $"{file}: {problem}" : $"{file} ({where}): {problem}";
        return cause is null ? new ImportException(message) : new ImportException(message, cause);
    }
}
