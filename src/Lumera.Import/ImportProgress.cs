namespace Lumera.Import;

/// <summary>How far an import has come: the bytes of the file read so far, of how many, and the features made.</summary>
public sealed record ImportProgress(long BytesRead, long TotalBytes, int Features);
