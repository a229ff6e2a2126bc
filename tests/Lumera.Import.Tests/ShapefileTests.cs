/*
 * Imports shapefiles, alone or zipped, and checks positions, source system, text decoding and the
 * errors for damaged or hostile input. The shapefile helper at the end makes most inputs by
 * letting GDAL convert a filtered part of the survey; some tests then alter a companion file or
 * cut the result before DatasetImport.Read sees it. Positions are compared with GDAL's own
 * conversion of the same file to Web Mercator.
 */
using System.IO.Compression;
using System.Text;

namespace Lumera.Import.Tests;

public sealed class ShapefileTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    /// <summary>One geometry kind of the survey per shapefile, in WGS 84 and in the Swiss grid with its .prj.</summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "'POINT','MULTIPOINT'", "", "EPSG:4326" },
        { "'LINESTRING','MULTILINESTRING'", "", "EPSG:4326" },
        { "'POLYGON','MULTIPOLYGON'", "", "EPSG:4326" },
        { "'POINT','MULTIPOINT'", "EPSG:2056", "EPSG:2056" },
        { "'LINESTRING','MULTILINESTRING'", "EPSG:2056", "EPSG:2056" },
        { "'POLYGON','MULTIPOLYGON'", "EPSG:2056", "EPSG:2056" },
        { "'POINT'", "EPSG:25832", "EPSG:25832" },
        { "'LINESTRING','MULTILINESTRING'", "EPSG:25832", "EPSG:25832" },
    };

    [GdalTheory]
    [MemberData(nameof(Kinds))]
    public void PositionsMatchGdalsOwnTransformation(string geometryTypes, string system, string expectedSystem)
    {
        // An empty system means no reprojection, so the file stays in the survey's WGS 84 and is
        // expected to report EPSG:4326.
        var path = shapefile("survey.shp", geometryTypes, system);

        using var result = DatasetImport.Read(path, new ImportOptions());

        var layer = Assert.Single(result.Layers);
        Assert.Equal("survey", layer.Name);
        Assert.Equal(expectedSystem, layer.Source.Name);
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(path), DatasetDocument.Of(layer));
    }

    [GdalTheory]
    [InlineData("UTF-8")]
    [InlineData("ISO-8859-1")]
    [InlineData("CP1252")]
    public void TextIsReadInTheCodePageTheCpgNames(string encoding)
    {
        // The ä tells the code pages apart: UTF-8 stores it as two bytes, the other two as the
        // single byte E4. Read with the wrong one of these, the name would not match.
        var path = shapefile("survey.shp", "'POLYGON','MULTIPOLYGON'", "", "-lco", $"ENCODING={encoding}");

        using var result = DatasetImport.Read(path, new ImportOptions());

        Assert.Equal("Bärengraben", DatasetDocument.Of(result.Layers[0]).Features[0].Name);
    }

    [GdalFact]
    public void WithoutACpgTheLanguageDriverNamesTheCodePage()
    {
        // GDAL's default: Latin text, language driver 0x57, no .cpg.
        var path = shapefile("survey.shp", "'POLYGON','MULTIPOLYGON'", "");
        // Guards the setup: with a .cpg present the name could come out right without the language
        // driver being used.
        Assert.False(File.Exists(Path.ChangeExtension(path, ".cpg")));

        using var result = DatasetImport.Read(path, new ImportOptions());

        Assert.Equal("Bärengraben", DatasetDocument.Of(result.Layers[0]).Features[0].Name);
    }

    [GdalFact]
    public void TextNotValidInTheDeclaredCodePageIsRefusedNamingTheFeature()
    {
        var path = shapefile("survey.shp", "'POLYGON','MULTIPOLYGON'", "", "-lco", "ENCODING=ISO-8859-1");
        // Only the label changes, the .dbf keeps its Latin bytes. In UTF-8, E4 opens a sequence of
        // three bytes, but the plain letter r follows it, so the name can't be decoded.
        File.WriteAllText(Path.ChangeExtension(path, ".cpg"), "UTF-8");

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        // Features are counted from 1 in messages; this is the one at index 0 in the tests above.
        Assert.Contains("survey.shp (feature 1)", error.Message, StringComparison.Ordinal);
        Assert.Contains("utf-8", error.Message, StringComparison.Ordinal);
    }

    [GdalFact]
    public void AZipOfShapefilesGivesALayerEach()
    {
        var points = shapefile("trees.shp", "'POINT','MULTIPOINT'", "EPSG:2056");
        var shapes = shapefile("parks.shp", "'POLYGON','MULTIPOLYGON'", "EPSG:2056");
        var zip = fixtures.PathOf("survey.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // A shapefile is a set of files with one base name, so all companions have to be
            // packed. The filter leaves out source.geojson, which lies in the same folder.
            foreach (var file in Directory.GetFiles(fixtures.Folder).Where(f => f.Contains("trees.", StringComparison.Ordinal) || f.Contains("parks.", StringComparison.Ordinal)))
            {
                // The files go into a subfolder of the archive, so the import must look below its
                // top level.
                archive.CreateEntryFromFile(file, "survey/" + Path.GetFileName(file));
            }
        }

        using var result = DatasetImport.Read(zip, new ImportOptions());

        Assert.Equal("survey.zip", result.FileName);
        // parks comes first although trees was made first, and the two position checks below rely
        // on this order.
        Assert.Equal(["parks", "trees"], result.Layers.Select(l => l.Name));
        Assert.All(result.Layers, layer => Assert.Equal("EPSG:2056", layer.Source.Name));
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(shapes), DatasetDocument.Of(result.Layers[0]));
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(points), DatasetDocument.Of(result.Layers[1]));
    }

    /// <summary>Archives that must be refused before anything is unpacked outside them or beyond the limit.</summary>
    public static TheoryData<string, long, string> BadArchives => new()
    {
        { "../outside.shp", 2L << 30, "\"../outside.shp\", which points outside the archive" },
        { "/etc/outside.shp", 2L << 30, "points outside the archive" },
        { "big.shp", 10_000, "more than 10,000 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void ArchivesThatReachOutsideThemselvesOrUnpackTooLargeAreRefused(string entryName, long limit, string named)
    {
        var zip = fixtures.PathOf("bad.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // CreateEntry stores the name as given, so "../outside.shp" really ends up in the
            // archive.
            using var entry = archive.CreateEntry(entryName).Open();
            // 100,000 bytes exceed the 10,000 allowed for big.shp but stay far below 2L << 30,
            // which is 2 GiB, so the other two cases can only fail for their names. Zeros compress
            // to very little, so the limit has to count unpacked bytes.
            entry.Write(new byte[100_000]);
        }

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(zip, new ImportOptions { MaxUnpackedBytes = limit }));

        Assert.Contains("bad.zip", error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "outside.shp")));
    }

    [Fact]
    public void AShapefileWithoutItsDbfIsRefused()
    {
        // The content is no shapefile either, so the missing .dbf must be reported before the
        // content is judged.
        var path = fixtures.Write("lonely.shp", "not really a shapefile");

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        Assert.Contains("lonely.shp: has no .dbf", error.Message, StringComparison.Ordinal);
    }

    [GdalFact]
    public void ATruncatedShapefileIsRefusedNamingTheFile()
    {
        var path = shapefile("survey.shp", "'LINESTRING','MULTILINESTRING'", "");
        var bytes = File.ReadAllBytes(path);
        // Only the .shp loses its last 40 bytes. Its header still states the full length, and the
        // companion files stay whole.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 40)]);

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        Assert.StartsWith("survey.shp: is cut short", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => fixtures.Dispose();

    /// <summary>
    /// Makes a shapefile from the survey features of the given geometry types and returns its path.
    /// The types are a quoted list for an SQL IN clause, and switches are extra ogr2ogr arguments
    /// such as layer creation options.
    /// </summary>
    private string shapefile(string name, string geometryTypes, string system, params string[] switches)
    {
        var source = fixtures.PathOf("source.geojson");
        // A test may call this more than once, as the zip test does, and then shares one source
        // file. It is written without a byte order mark.
        if (!File.Exists(source))
        {
            File.WriteAllText(source, Fixtures.Survey, new UTF8Encoding(false));
        }
        // The layer is named after the file, without its extension.
        string[] all = [.. switches, "-where", $"OGR_GEOMETRY IN ({geometryTypes})", "-nln", Path.GetFileNameWithoutExtension(name)];
        if (geometryTypes.Contains("MULTI", StringComparison.Ordinal))
        {
            // Lists with a MULTI type mix single and multi-part geometries; promoting the single
            // ones gives the layer one common type.
            all = [.. all, "-nlt", "PROMOTE_TO_MULTI"];
        }
        // -t_srs is added only for a named system, as the switch can't stand without a value.
        return fixtures.Convert(source, name, "ESRI Shapefile", system.Length > 0 ? [.. all, "-t_srs", system] : all);
    }
}
