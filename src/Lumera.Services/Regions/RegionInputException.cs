namespace Lumera.Services.Regions;

/// <summary>A region file that cannot be imported; the message names the file and what is wrong with it.</summary>
public sealed class RegionInputException : Exception
{
    public RegionInputException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}.", inner)
    {
        File = file;
    }

    /// <summary>The file at fault.</summary>
    public string File { get; }
}
