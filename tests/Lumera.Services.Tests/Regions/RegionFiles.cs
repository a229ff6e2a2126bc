using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Lumera.Services.Tests.Regions;

/// <summary>
/// The region the tests import, made once per run: a height grid of 240 x 240 samples 30 m apart in the Swiss
/// grid (EPSG:2056) around the demo place, written out by GDAL as rasters of several kinds, and a small
/// OpenStreetMap extract written as XML and turned into PBF by osmium.
/// </summary>
internal sealed class RegionFiles
{
    public const double West = 2680000, South = 1244000, Spacing = 30;
    public const int Columns = 240, Rows = 240;

    /// <summary>The main road runs from here to <see cref="RoadEnd"/> through several cells (latitude, longitude).</summary>
    public static readonly (double Latitude, double Longitude) RoadStart = (47.352, 8.515), RoadEnd = (47.392, 8.575);

    private static readonly Lazy<RegionFiles> shared = new(() => new RegionFiles());

    private readonly Dictionary<string, string> rasters = [];

    private RegionFiles()
    {
        Folder = Directory.CreateTempSubdirectory("lumera-region-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Folder, recursive: true);
        writeGrid(Path.Combine(Folder, "grid.asc"), holes: false);
        writeGrid(Path.Combine(Folder, "holes.asc"), holes: true);
        OsmXml = Path.Combine(Folder, "region.osm");
        File.WriteAllText(OsmXml, osm());
        OsmPbf = Path.Combine(Folder, "region.osm.pbf");
        FixtureTools.Run("osmium", null, "cat", "--no-progress", "-O", OsmXml, "-o", OsmPbf);
    }

    public static RegionFiles Shared => shared.Value;

    public string Folder { get; }

    public string OsmXml { get; }

    public string OsmPbf { get; }

    /// <summary>The ground of the test region at a position of the Swiss grid: a slope with hills, smooth at the grid's spacing.</summary>
    public static double Height(double east, double north) =>
        420 + ((east - West) / 100) + (80 * Math.Sin(east / 900) * Math.Cos(north / 700));

    /// <summary>
    /// A raster of the named kind, made on first use: "lv95-float32-strips", "lv95-int16-tiles",
    /// "lv95-int16-bigendian", "lv95-float32-point" (positions of pixel centres), "wgs84-float32-tiles" and
    /// "utm32-int16-strips" (warped by GDAL), "hgt" (an SRTM file written here); "holes-" before a kind takes the
    /// grid with samples that have no data.
    /// </summary>
    public string Raster(string kind)
    {
        lock (rasters)
        {
            if (rasters.TryGetValue(kind, out var file))
            {
                return file;
            }

            var grid = Path.Combine(Folder, kind.StartsWith("holes-", StringComparison.Ordinal) ? "holes.asc" : "grid.asc");
            var name = kind.Replace("holes-", "", StringComparison.Ordinal);
            file = Path.Combine(Folder, kind + ".tif");
            string[] translate = ["-q", "-a_srs", "EPSG:2056"];
            switch (name)
            {
                case "lv95-float32-strips":
                    FixtureTools.Run("gdal_translate", null, [.. translate, "-ot", "Float32", grid, file]);
                    break;
                case "lv95-int16-tiles":
                    FixtureTools.Run("gdal_translate", null, [.. translate, "-ot", "Int16", "-co", "TILED=YES", "-co", "BLOCKXSIZE=64", "-co", "BLOCKYSIZE=64", "-co", "COMPRESS=DEFLATE", grid, file]);
                    break;
                case "lv95-int16-bigendian":
                    FixtureTools.Run("gdal_translate", null, [.. translate, "-ot", "Int16", "-co", "ENDIANNESS=BIG", grid, file]);
                    break;
                case "lv95-float32-point":
                    FixtureTools.Run("gdal_translate", null, [.. translate, "-ot", "Float32", "-mo", "AREA_OR_POINT=Point", grid, file]);
                    break;
                case "wgs84-float32-tiles":
                    FixtureTools.Run("gdalwarp", null, "-q", "-s_srs", "EPSG:2056", "-t_srs", "EPSG:4326", "-r", "bilinear", "-ot", "Float32", "-co", "TILED=YES", grid, file);
                    break;
                case "utm32-int16-strips":
                    FixtureTools.Run("gdalwarp", null, "-q", "-s_srs", "EPSG:2056", "-t_srs", "EPSG:32632", "-r", "bilinear", "-tr", "30", "30", "-ot", "Int16", grid, file);
                    break;
                case "hgt":
                    file = Path.Combine(Folder, "N47E008.hgt");
                    writeHgt(file);
                    break;
                default:
                    throw new ArgumentException($"No raster of kind {kind}.", nameof(kind));
            }

            rasters[kind] = file;
            return file;
        }
    }

    /// <summary>The grid in the ESRI ASCII format GDAL reads; with holes, a few samples marked as having no data.</summary>
    private static void writeGrid(string file, bool holes)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"ncols {Columns}\nnrows {Rows}\nxllcorner {West}\nyllcorner {South}\ncellsize {Spacing}\nNODATA_value -9999\n"));
        for (var row = 0; row < Rows; row++)
        {
            var north = South + ((Rows - row - 0.5) * Spacing);
            for (var column = 0; column < Columns; column++)
            {
                var east = West + ((column + 0.5) * Spacing);
                var hole = holes && row % 40 == 17 && column % 40 == 23;
                text.Append(hole ? "-9999" : Height(east, north).ToString("0.00", CultureInfo.InvariantCulture)).Append(column + 1 < Columns ? ' ' : '\n');
            }
        }

        File.WriteAllText(file, text.ToString());
    }

    /// <summary>1201 x 1201 big-endian heights over 47..48 °N, 8..9 °E, a few voids among them.</summary>
    private static void writeHgt(string file)
    {
        const int side = 1201;
        var bytes = new byte[side * side * 2];
        for (var row = 0; row < side; row++)
        {
            for (var column = 0; column < side; column++)
            {
                var (latitude, longitude) = (48 - ((double)row / (side - 1)), 8 + ((double)column / (side - 1)));
                var height = row % 97 == 13 && column % 89 == 7 ? short.MinValue : (short)Math.Round(400 + (300 * Math.Sin(longitude * 20) * Math.Cos(latitude * 15)));
                BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(((row * side) + column) * 2), height);
            }
        }

        File.WriteAllBytes(file, bytes);
    }

    private static string osm()
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"lumera tests\">\n");
        var next = 1L;
        var ways = new StringBuilder();

        long node(double latitude, double longitude, params (string Key, string Value)[] tags)
        {
            text.Append(string.Create(CultureInfo.InvariantCulture, $"  <node id=\"{next}\" version=\"1\" lat=\"{latitude:0.0000000}\" lon=\"{longitude:0.0000000}\">"));
            foreach (var (key, value) in tags)
            {
                text.Append($"<tag k=\"{key}\" v=\"{value}\"/>");
            }

            text.Append("</node>\n");
            return next++;
        }

        long[] line((double Latitude, double Longitude) from, (double Latitude, double Longitude) to, int count) =>
            [.. Enumerable.Range(0, count).Select(k => node(from.Latitude + ((to.Latitude - from.Latitude) * k / (count - 1)), from.Longitude + ((to.Longitude - from.Longitude) * k / (count - 1))))];

        void way(long id, long[] nodes, params (string Key, string Value)[] tags)
        {
            ways.Append(string.Create(CultureInfo.InvariantCulture, $"  <way id=\"{id}\" version=\"1\">"));
            foreach (var n in nodes)
            {
                ways.Append(string.Create(CultureInfo.InvariantCulture, $"<nd ref=\"{n}\"/>"));
            }

            foreach (var (key, value) in tags)
            {
                ways.Append($"<tag k=\"{key}\" v=\"{value}\"/>");
            }

            ways.Append("</way>\n");
        }

        way(1, line(RoadStart, RoadEnd, 41), ("highway", "primary"), ("name", "Seestrasse"), ("maxspeed", "50"));
        way(2, line((47.370, 8.530), (47.372, 8.535), 5), ("highway", "footway"), ("surface", "gravel"));
        way(3, line((47.360, 8.550), (47.385, 8.520), 26), ("waterway", "river"), ("name", "Sihl"));
        way(4, line((47.380, 8.560), (47.381, 8.562), 3), ("highway", "proposed"));
        way(5, line((47.600, 8.700), (47.610, 8.710), 3), ("highway", "residential"), ("name", "Far Away Lane"));
        // Across the view of the viewer at the demo place, who looks north.
        way(7, line((47.3800, 8.5300), (47.3800, 8.5530), 17), ("highway", "primary"), ("name", "Bahnhofstrasse"));
        var school = new[] { node(47.3800, 8.5500), node(47.3800, 8.5510), node(47.3806, 8.5510), node(47.3806, 8.5500) };
        way(6, [.. school, school[0]], ("amenity", "school"), ("name", "Schulhaus Test"), ("building", "yes"));
        node(47.3731, 8.5413, ("amenity", "cafe"), ("name", "Café Lindenhof"), ("opening_hours", "Mo-Fr 07:00-18:00"));
        node(47.3740, 8.5420, ("amenity", "cafe"));
        node(47.3660, 8.5600, ("natural", "peak"), ("name", "Testgipfel"), ("ele", "871"));
        text.Append(ways);
        text.Append("  <relation id=\"1\" version=\"1\"><member type=\"way\" ref=\"6\" role=\"outer\"/><tag k=\"type\" v=\"multipolygon\"/></relation>\n</osm>\n");
        return text.ToString();
    }
}
