using System.Globalization;
using Lumera.Services.NearMe;
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

public sealed class ElevationReadingTests
{
    /// <summary>
    /// At pixel centres spread over each raster (placed by GDAL's own pixel-to-position transformation) the import's
    /// height is the value GDAL reads there, and a sample without data has no height.
    /// </summary>
    [ToolTheory]
    [InlineData("lv95-float32-strips", 0.02)]
    [InlineData("holes-lv95-int16-tiles", 0.02)]
    [InlineData("lv95-int16-bigendian", 0.02)]
    [InlineData("holes-lv95-float32-point", 0.02)]
    [InlineData("wgs84-float32-tiles", 0.02)]
    [InlineData("utm32-int16-strips", 0.02)]
    [InlineData("hgt", 0.02)]
    public void HeightsAgreeWithGdalAtPixelCentres(string kind, double tolerance)
    {
        var file = RegionFiles.Shared.Raster(kind);
        var size = FixtureTools.Run("gdalinfo", null, file).Split('\n').First(l => l.StartsWith("Size is ", StringComparison.Ordinal))["Size is ".Length..].Split(',');
        var (width, height) = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        var pixels = new List<(double, double)>();
        for (var j = 0; j < height; j += Math.Max(1, height / 9))
        {
            for (var i = 0; i < width; i += Math.Max(1, width / 11))
            {
                pixels.Add((i + 0.5, j + 0.5));
            }
        }

        pixels.Add((width - 0.5, height - 0.5));
        // Samples without data: in the grid with holes every 40th row and column, in the SRTM file every 97th row and 89th column.
        var holes = kind.StartsWith("holes-", StringComparison.Ordinal) ? new[] { (23.5, 17.5), (63.5, 57.5), (103.5, 137.5) }
            : kind == "hgt" ? new[] { (7.5, 13.5), (96.5, 110.5), (185.5, 207.5) } : [];
        pixels.AddRange(holes);

        var places = FixtureTools.Run("gdaltransform", string.Concat(pixels.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Item1} {p.Item2}\n"))), "-t_srs", "EPSG:4326", "-output_xy", file)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .Select(v => (Longitude: v[0], Latitude: v[1])).ToArray();
        var expected = FixtureTools.ValuesAt(file, places);
        var mosaic = new ElevationMosaic([file.EndsWith(".hgt", StringComparison.Ordinal) ? HgtReader.Read(file) : GeoTiffReader.Read(file)]);

        var actual = places.Select(p => mosaic.HeightAt(WebMercator.FromLatLng(p.Latitude, p.Longitude))).ToArray();

        Assert.Equal(expected.Length, actual.Length);
        Assert.All(expected.TakeLast(holes.Length), Assert.Null);
        for (var k = 0; k < expected.Length; k++)
        {
            if (expected[k] is { } value)
            {
                Assert.True(actual[k] is { } got && Math.Abs(got - value) <= tolerance, $"pixel {pixels[k]} at {places[k]}: GDAL reads {value}, the import {actual[k]}");
            }
            else
            {
                Assert.True(actual[k] is null, $"pixel {pixels[k]} has no data, the import gave {actual[k]}");
            }
        }
    }

    /// <summary>Several rasters read as one: the first named gives the height where it has data, the next fills its holes.</summary>
    [ToolFact]
    public void TheFirstRasterWinsAndTheNextFillsItsHoles()
    {
        var (first, second) = (RegionFiles.Shared.Raster("holes-lv95-int16-tiles"), RegionFiles.Shared.Raster("wgs84-float32-tiles"));
        var mosaic = new ElevationMosaic([GeoTiffReader.Read(first), GeoTiffReader.Read(second)]);
        // Pixel centres of the Swiss grid: two holes of the first raster, then two samples it has.
        (double East, double North)[] swiss = [.. new[] { (23, 17), (63, 57), (30, 30), (150, 90) }.Select(p => (RegionFiles.West + ((p.Item1 + 0.5) * RegionFiles.Spacing), RegionFiles.South + ((RegionFiles.Rows - p.Item2 - 0.5) * RegionFiles.Spacing)))];
        var places = FixtureTools.Transform("EPSG:2056", "EPSG:4326", swiss);

        var heights = places.Select(p => mosaic.HeightAt(WebMercator.FromLatLng(p.Y, p.X))).ToArray();

        Assert.Equal(FixtureTools.ValuesAt(first, places), [null, null, Math.Round(heights[2]!.Value), Math.Round(heights[3]!.Value)]);
        Assert.Equal(FixtureTools.ValuesAt(second, places[..2]).Select(v => v!.Value), heights[..2].Select(h => h!.Value), (a, b) => Math.Abs(a - b) < 0.5);
        // The second raster's samples are not whole metres; the first raster's are.
        Assert.All(heights[2..], h => Assert.Equal(Math.Round(h!.Value), h!.Value, 0.01));
    }
}
