namespace Lumera.Import;

/// <summary>A reference system that is not in the built-in table, cannot be read, or cannot be transformed to WGS 84.</summary>
public sealed class UnknownReferenceSystemException : Exception
{
    public UnknownReferenceSystemException(string message)
        : base(message)
    {
    }

    public UnknownReferenceSystemException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
