using Lumera.Import;
using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>
/// Several elevation rasters read as one surface on the Web Mercator plane: a position is taken into each raster's
/// own reference system and the first raster with data there gives the height, so earlier files win where they overlap.
/// </summary>
internal sealed class ElevationMosaic
{
    private readonly (ElevationRaster Raster, PositionTransform FromMap, PositionTransform ToDegrees)[] rasters;

    public ElevationMosaic(IEnumerable<ElevationRaster> rasters)
    {
        this.rasters = [.. rasters.Select(raster =>
        {
            ReferenceSystem system;
            try
            {
                system = ReferenceSystem.FromEpsg(raster.EpsgCode);
            }
            catch (UnknownReferenceSystemException e)
            {
                throw new RegionInputException(raster.File, $"its reference system EPSG:{raster.EpsgCode} is not known here", e);
            }

            return (raster, ReferenceSystem.WebMercator.To(system), system.To(ReferenceSystem.Wgs84));
        })];
    }

    public IEnumerable<string> Files => rasters.Select(r => r.Raster.File);

    /// <summary>The height at a position on the map, or null where no raster has data.</summary>
    public double? HeightAt(MapPoint p)
    {
        foreach (var (raster, fromMap, _) in rasters)
        {
            var (x, y) = fromMap.Apply(p.X, p.Y);
            if (raster.HeightAt(x, y) is { } height)
            {
                return height;
            }
        }

        return null;
    }

    /// <summary>The smallest rectangle of latitudes and longitudes, in degrees, around every raster's outline.</summary>
    public (double South, double North, double West, double East) Extent()
    {
        var outline = rasters.SelectMany(r => r.Raster.Outline(16).Select(p => r.ToDegrees.Apply(p.X, p.Y))).ToList();
        return (outline.Min(p => p.Y), outline.Max(p => p.Y), outline.Min(p => p.X), outline.Max(p => p.X));
    }
}
