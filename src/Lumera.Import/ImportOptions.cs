namespace Lumera.Import;

/// <summary>How a file is read.</summary>
public sealed class ImportOptions
{
    /// <summary>The attribute that gives a feature's height in metres where the file has no Z (negative below ground).</summary>
    public string? HeightAttribute { get; set; }

    /// <summary>The reference system of a CSV's x and y columns; without it they are longitude and latitude.</summary>
    public int? CsvEpsg { get; set; }

    /// <summary>The most a .zip or .kmz may unpack to, so that a small archive cannot fill the disk or memory.</summary>
    public long MaxUnpackedBytes { get; set; } = 2L << 30;
}
