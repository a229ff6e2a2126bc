namespace Lumera.Services.Regions;

/// <summary>What to import: elevation rasters (GeoTIFF or SRTM .hgt), one OpenStreetMap extract and the region's name.</summary>
public sealed class RegionImportRequest
{
    /// <summary>Above this many bytes one layer of one cell is refused, since the app reads each answer whole.</summary>
    public const long DefaultCellByteLimit = 16L * 1024 * 1024;

    public required IReadOnlyList<string> ElevationFiles { get; init; }

    public required string OsmFile { get; init; }

    /// <summary>The region's name; importing a name again replaces that region. Defaults to the extract's file name.</summary>
    public string? Name { get; init; }

    public long CellByteLimit { get; init; } = DefaultCellByteLimit;

    public string RegionName => Name ?? Path.GetFileName(OsmFile).Split('.')[0];
}
