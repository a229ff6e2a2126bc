using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>
/// The cells of a region: every level-12 cell whose whole terrain grid the rasters cover. Features are cut to these
/// cells as they stream in; whatever lies outside them is counted and left.
/// </summary>
internal sealed class RegionCells
{
    // Finer than the narrowest level-12 cell, so that every cell the rasters touch is met.
    private const double probeDegrees = 0.002;

    private readonly SortedDictionary<S2CellId, RegionCell> cells = [];
    private readonly Dictionary<NearMeKind, int> placed = [];

    private RegionCells()
    {
    }

    public IReadOnlyCollection<RegionCell> Cells => cells.Values;

    /// <summary>The features that lie at least in part in the region, per kind.</summary>
    public IReadOnlyDictionary<NearMeKind, int> Placed => placed;

    /// <summary>The features that lie wholly outside the region.</summary>
    public int LeftOutside { get; private set; }

    public static RegionCells Cover(ElevationMosaic mosaic, Action<double>? progress = null)
    {
        var region = new RegionCells();
        var (south, north, west, east) = mosaic.Extent();
        var candidates = new SortedSet<S2CellId>();
        for (var latitude = south; latitude <= north + probeDegrees; latitude += probeDegrees)
        {
            var step = probeDegrees / Math.Max(0.01, Math.Cos(Math.Clamp(latitude, -89, 89) * Math.PI / 180));
            for (var longitude = west; longitude <= east + step; longitude += step)
            {
                candidates.Add(S2CellId.FromLatLng(S2LatLng.FromDegrees(Math.Min(latitude, north), Math.Min(longitude, east))).Parent(NearMeCells.Level));
            }
        }

        var done = 0;
        foreach (var id in candidates)
        {
            var cell = NearMeCells.Cell(id);
            if (cell.OnMap && DemoTerrain.Grid(cell).All(p => mosaic.HeightAt(p) is not null))
            {
                region.cells[id] = new RegionCell(cell);
            }

            progress?.Invoke((double)++done / candidates.Count);
        }

        return region;
    }

    /// <summary>Puts a feature into the cells it lies in, a line cut at their edges.</summary>
    public void Add(OsmFeature feature)
    {
        var inside = false;
        foreach (var (cell, points) in feature.Points.Count == 1 ? [(CellCutter.CellOf(feature.Points[0]), feature.Points)] : CellCutter.Cut(feature.Points))
        {
            if (cells.TryGetValue(cell, out var regionCell))
            {
                regionCell.Add(feature with { Points = points });
                inside = true;
            }
        }

        if (inside)
        {
            placed[feature.Kind] = placed.GetValueOrDefault(feature.Kind) + 1;
        }
        else
        {
            LeftOutside++;
        }
    }
}
