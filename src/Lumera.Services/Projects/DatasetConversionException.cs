namespace Lumera.Services.Projects;

/// <summary>An upload that cannot become a dataset; the message says why, in words for the person who uploaded it.</summary>
internal sealed class DatasetConversionException : Exception
{
    public DatasetConversionException(string message)
        : base(message)
    {
    }
}
