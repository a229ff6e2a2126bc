namespace Lumera.Import;

/// <summary>A file that cannot be imported; the message names the file and, where it can, the layer, feature or line.</summary>
public sealed class ImportException : Exception
{
    public ImportException(string message)
        : base(message)
    {
    }

    public ImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
