/// <summary>A recorded track that cannot be read: the file and the line where reading stopped.</summary>
public sealed class TrackFormatException : Exception
{
    public TrackFormatException(string path, int line, string reason)
        : base($"The track {path} cannot be read at line {line}: {reason}")
    {
        Path = path;
        Line = line;
    }

    public string Path { get; }

    public int Line { get; }
}
