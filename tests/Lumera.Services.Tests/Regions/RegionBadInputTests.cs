/*
 * Feeds the region import one bad input at a time and checks that it fails cleanly against a
 * database that already holds a good region. Each case alters the elevation file, the OSM extract
 * or the cell size limit, and leaves the other two valid, so the file named in the error can only
 * be the one expected. A good import under the same name runs first, and its region list and one
 * terrain cell are read before and after the failing import. The comparison of both readings shows
 * that the failure stored nothing.
 */
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

public sealed class RegionBadInputTests
{
    /// <summary>
    /// Each kind of bad input stops the import with a message naming the file at fault, and the region imported
    /// before under the same name is served unchanged: nothing of the failed import is stored.
    /// </summary>
    [ToolTheory]
    [InlineData("raster without placement", "dem", "has no placement")]
    [InlineData("reference system without a code", "dem", "not given by an EPSG code")]
    [InlineData("reference system not known", "dem", "EPSG:3112 is not known")]
    [InlineData("SRTM file with another name", "dem", "not of the form N47E008.hgt")]
    [InlineData("not a raster", "dem", "not a TIFF file")]
    [InlineData("truncated PBF", "osm", "damaged or cut short")]
    [InlineData("missing extract", "osm", "no such file")]
    [InlineData("cells over the size limit", "dem", "above the limit of 0.1 MB per cell")]
    public async Task BadInputNamesTheFileAndStoresNothing(string input, string atFault, string problem)
    {
        var files = RegionFiles.Shared;
        var folder = Directory.CreateTempSubdirectory("lumera-bad-region-").FullName;
        try
        {
            // Valid defaults; the switch below replaces just one of dem, osm and limit.
            var (dem, osm) = (files.Raster("lv95-int16-tiles"), files.OsmPbf);
            var limit = RegionImportRequest.DefaultCellByteLimit;
            switch (input)
            {
                case "raster without placement":
                    // The baseline profile writes plain TIFF tags only, so the raster loses its
                    // position on the ground.
                    dem = translate(folder, "-co", "PROFILE=BASELINE");
                    break;
                case "reference system without a code":
                    // A PROJ string describes the system by its parameters and carries no EPSG
                    // code.
                    dem = translate(folder, "-a_srs", "+proj=tmerc +lat_0=47 +lon_0=8.5 +k=1 +x_0=600000 +y_0=200000 +ellps=bessel +units=m");
                    break;
                case "reference system not known":
                    dem = translate(folder, "-a_srs", "EPSG:3112");
                    break;
                case "SRTM file with another name":
                    dem = Path.Combine(folder, "elevation.hgt");
                    // The content is a valid SRTM tile, so only the file name, which should give
                    // the tile's corner, can be refused.
                    File.Copy(files.Raster("hgt"), dem);
                    break;
                case "not a raster":
                    dem = Path.Combine(folder, "elevation.tif");
                    File.WriteAllText(dem, "not a raster");
                    break;
                case "truncated PBF":
                    osm = Path.Combine(folder, "cut.osm.pbf");
                    var bytes = File.ReadAllBytes(files.OsmPbf);
                    File.WriteAllBytes(osm, bytes[..(bytes.Length * 2 / 3)]);
                    break;
                case "missing extract":
                    osm = Path.Combine(folder, "missing.osm.pbf");
                    break;
                default:
                    // 102400 bytes, which the message rounds to 0.1 MB. The elevation file stays
                    // the shared valid raster and is still the one blamed.
                    limit = 100 * 1024;
                    break;
            }

            using var database = new ServiceDatabase(TestDatabase.Shared(folder, new())["Services:Database"]!);
            // Uses the Float32 raster, while the failing import gets Int16 heights or a broken
            // file, so terrain that leaked from it could show up as different bytes.
            RegionImport.Run(new RegionImportRequest { ElevationFiles = [files.Raster("lv95-float32-strips")], OsmFile = files.OsmPbf, Name = "zurich" }, database);
            var store = new RegionStore(database);
            var before = store.Regions();
            var token = Lumera.Services.NearMe.NearMeCells.TokenAt(47.3769, 8.5417);
            var terrainBefore = Assert.NotNull(await store.TryGetAsync(token, "dem", brotli: false)).Body;

            var error = Assert.Throws<RegionInputException>(() =>
                RegionImport.Run(new RegionImportRequest { ElevationFiles = [dem], OsmFile = osm, Name = "zurich", CellByteLimit = limit }, database));

            Assert.Equal(atFault == "dem" ? dem : osm, error.File);
            Assert.StartsWith(error.File + ": ", error.Message);
            Assert.Contains(problem, error.Message);
            Assert.Equal(before, store.Regions());
            var terrainAfter = Assert.NotNull(await store.TryGetAsync(token, "dem", brotli: false)).Body;
            Assert.Equal(terrainBefore, terrainAfter);
        }
        finally
        {
            // Pooled connections keep the SQLite file open after the database is disposed, and
            // Windows refuses to delete an open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The test grid written again by GDAL with the given options (a placement or reference system of their own).</summary>
    private static string translate(string folder, params string[] options)
    {
        var file = Path.Combine(folder, "elevation.tif");
        FixtureTools.Run("gdal_translate", null, ["-q", "-ot", "Int16", .. options, Path.Combine(RegionFiles.Shared.Folder, "grid.asc"), file]);
        return file;
    }
}
