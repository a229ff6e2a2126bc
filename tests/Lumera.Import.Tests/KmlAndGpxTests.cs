/*
 * Runs KML, KMZ and GPX files through DatasetImport.Read and checks the layers that come out.
 * Tests marked GdalFact convert the shared survey with GDAL, then compare the import with GDAL's
 * own reading of the converted file through Positions.AssertMatch. The other tests write small
 * files by hand, where the expected heights, names and error texts can be read off the input.
 * Results are looked at through DatasetDocument, whose positions hold the height at index 2.
 */
using System.IO.Compression;

namespace Lumera.Import.Tests;

public sealed class KmlAndGpxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// this object is not shared between tests.
    /// </summary>
    private readonly Fixtures fixtures = new();

    [GdalFact]
    public void KmlWrittenByGdalMatchesItsPositionsNamesAndExtendedData()
    {
        var kml = fixtures.Convert(fixtures.SurveySource(), "survey.kml", "KML");

        using var result = DatasetImport.Read(kml, new ImportOptions());

        var document = DatasetDocument.Of(Assert.Single(result.Layers));
        // GDAL reads the converted KML and not the source, so rounding done while writing the KML
        // affects both sides alike and the 0.01 m limit measures the import alone.
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(kml), document);
        var tower = document.Features.First(f => f.Name == "Tower");
        Assert.Equal("tower", tower.Attributes["kind"]);
        // The number of floors is expected as the text "12", the form it has in the KML.
        Assert.Equal("12", tower.Attributes["floors"]);
        // Imported features pair one to one with GDAL's parts, so a geometry of two parts becomes
        // two features that repeat its name.
        Assert.Equal(2, document.Features.Count(f => f.Name == "Islands"));
        // Positions runs through all rings of a shape, so the ten positions include those of the
        // hole. Single also fails if the name occurs twice.
        Assert.Equal(10, document.Features.Single(f => f.Name == "Bärengraben").Positions.Length);
    }

    [GdalFact]
    public void KmzIsItsZippedKml()
    {
        var kml = fixtures.Convert(fixtures.SurveySource(), "survey.kml", "KML");
        var kmz = fixtures.PathOf("survey.kmz");
        // The block has to end before the import starts: a zip gets its central directory when the
        // archive is disposed, and without it the file can't be opened.
        using (var archive = ZipFile.Open(kmz, ZipArchiveMode.Create))
        {
            archive.CreateEntryFromFile(kml, "doc.kml");
        }

        using var result = DatasetImport.Read(kmz, new ImportOptions());

        // The expected positions come from the plain KML, so this holds only if zipping changes
        // nothing in the result.
        Positions.AssertMatch(fixtures.GdalWebMercatorParts(kml), DatasetDocument.Of(Assert.Single(result.Layers)));
    }

    [Fact]
    public void HandWrittenKmlWithDataHolesAndATrackReads()
    {
        // The indent of the closing quotes is stripped from each line, which puts the XML
        // declaration at the very start of the text, the one place XML allows it. The placemark
        // named Empty has no geometry and must not make the read fail.
        var path = fixtures.Write("hand.kml", """
            <?xml version="1.0" encoding="UTF-8"?>
            <kml xmlns="http://www.opengis.net/kml/2.2"><Document><name>Parcels</name>
              <Placemark id="p1"><name>Plot 1</name><ExtendedData><Data name="owner"><value>Ana</value></Data></ExtendedData>
                <Polygon><outerBoundaryIs><LinearRing><coordinates>7.44,46.94 7.45,46.94 7.45,46.95 7.44,46.95</coordinates></LinearRing></outerBoundaryIs>
                  <innerBoundaryIs><LinearRing><coordinates>7.442,46.942,0 7.443,46.942,0 7.443,46.943,0 7.442,46.942,0</coordinates></LinearRing></innerBoundaryIs></Polygon></Placemark>
              <Placemark><name>Gate</name><Point><coordinates> 7.44, 46.94, 12.5 </coordinates></Point></Placemark>
              <Placemark><name>Empty</name></Placemark>
              <Placemark><name>Walk</name><gx:Track xmlns:gx="http://www.google.com/kml/ext/2.2"><when>2026-12-26T10:00:00Z</when><when>2026-12-26T10:01:00Z</when>
                <gx:coord>7.44 46.94 540</gx:coord><gx:coord>7.441 46.941 541</gx:coord></gx:Track></Placemark>
            </Document></kml>
            """);

        using var result = DatasetImport.Read(path, new ImportOptions());

        var layer = Assert.Single(result.Layers);
        var document = DatasetDocument.Of(layer);
        // The layer takes the name of the Document element, not that of the file, which would give
        // "hand".
        Assert.Equal("Parcels", layer.Name);
        var plot = document.Features.Single(f => f.Name == "Plot 1");
        // The feature's id is the id attribute of its Placemark.
        Assert.Equal("p1", plot.Id);
        Assert.Equal("Ana", plot.Attributes["owner"]);
        // The open outer ring is closed: 5 positions, and 4 for the hole.
        Assert.Equal(9, plot.Positions.Length);
        // Blanks after the commas must not split the tuple: " 7.44, 46.94, 12.5 " is one position
        // with height 12.5, although KML otherwise separates positions by white space.
        Assert.Equal(12.5, document.Features.Single(f => f.Name == "Gate").Positions[0][2]);
        // A gx:coord separates its numbers by blanks instead of commas, and each one gives a
        // position: two coords, heights 540 and 541.
        Assert.Equal([540, 541], document.Features.Single(f => f.Name == "Walk").Positions.Select(p => p[2]));
    }

    [GdalFact]
    public void GpxWrittenByGdalMatchesItsPositionsAndKeepsElevation()
    {
        // GDAL writes a point layer as waypoints, a line layer as routes and a multi-line layer as tracks.
        var layers = fixtures.PathOf("layers.gpkg");
        // Single and multi-part lines need layers of their own, because the layer's type decides
        // whether GDAL writes a route or a track.
        foreach (var (name, types, kind) in new[] { ("waypoints", "'POINT'", "POINTZ"), ("routes", "'LINESTRING'", "LINESTRINGZ"), ("tracks", "'MULTILINESTRING'", "MULTILINESTRINGZ") })
        {
            // Each pass adds one layer to the same GeoPackage: -where picks the features, -nln
            // names the layer, and -nlt gives it a type with Z so that heights have a place.
            Gdal.Run("ogr2ogr", null, "-f", "GPKG", "-update", "-append", "-where", $"OGR_GEOMETRY IN ({types})", "-nln", name, "-nlt", kind, layers, fixtures.SurveySource());
        }
        var gpx = fixtures.Convert(layers, "survey.gpx", "GPX");

        using var result = DatasetImport.Read(gpx, new ImportOptions());

        // The order matters below, where routes and tracks are fetched by index.
        Assert.Equal(["waypoints", "routes", "tracks"], result.Layers.Select(l => l.Name));
        foreach (var layer in result.Layers)
        {
            // GDAL drops the elevation of route and track points; the import keeps it, as checked below.
            Positions.AssertMatch(fixtures.GdalWebMercatorPartsOfLayer(gpx, layer.Name), DatasetDocument.Of(layer), heights: layer.Name == "waypoints");
        }
        // These heights are checked against fixed numbers because GDAL's reading can't confirm
        // them. Single also requires the routes layer to hold exactly one feature.
        Assert.Equal([540, 541.5, 542], DatasetDocument.Of(result.Layers[1]).Features.Single().Positions.Select(p => p[2]));
        // One track with two segments gives two features of the same name.
        Assert.Equal(2, DatasetDocument.Of(result.Layers[2]).Features.Count(f => f.Name == "Tram lines"));
    }

    [Fact]
    public void GpxWaypointsRoutesAndTrackSegmentsKeepTheirElevation()
    {
        // The second track segment leaves out ele on purpose, to show what a missing elevation
        // becomes.
        var path = fixtures.Write("walk.gpx", """
            <?xml version="1.0"?>
            <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
              <wpt lat="46.95" lon="7.44"><ele>541.5</ele><name>Start</name><desc>by the bridge</desc></wpt>
              <rte><name>Planned</name><rtept lat="46.95" lon="7.44"><ele>540</ele></rtept><rtept lat="46.96" lon="7.45"><ele>545</ele></rtept></rte>
              <trk><name>Walked</name>
                <trkseg><trkpt lat="46.95" lon="7.44"><ele>540</ele></trkpt><trkpt lat="46.951" lon="7.441"><ele>541</ele></trkpt></trkseg>
                <trkseg><trkpt lat="46.952" lon="7.442"/><trkpt lat="46.953" lon="7.443"/></trkseg>
              </trk>
            </gpx>
            """);

        using var result = DatasetImport.Read(path, new ImportOptions());

        // Looking layers up by name keeps the checks free of layer order, and ToDictionary throws
        // if two layers share a name.
        var layers = result.Layers.ToDictionary(l => l.Name, DatasetDocument.Of);
        var start = Assert.Single(layers["waypoints"].Features);
        Assert.Equal(541.5, start.Positions[0][2]);
        // The GPX element is called desc, but its text is stored under the key "description".
        Assert.Equal("by the bridge", start.Attributes["description"]);
        Assert.Equal([540, 545], Assert.Single(layers["routes"].Features).Positions.Select(p => p[2]));
        // Each trkseg becomes a feature of its own, and a point without ele gets height 0: the
        // first segment gives [540, 541], the second [0, 0].
        Assert.Equal([[540, 541], [0, 0]], layers["tracks"].Features.Select(f => f.Positions.Select(p => p[2]).ToArray()));
        // The name stands on the trk element, so both segments must inherit it.
        Assert.All(layers["tracks"].Features, f => Assert.Equal("Walked", f.Name));
    }

    [Fact]
    public void Gpx10ReadsAsGpx11()
    {
        // GPX 1.0 has another namespace than 1.1 and allows speed and course inside a track point.
        // Neither may hide the points or their elevation.
        var path = fixtures.Write("old.gpx", """
            <?xml version="1.0"?>
            <gpx version="1.0" creator="an older device" xmlns="http://www.topografix.com/GPX/1/0">
              <wpt lat="46.95" lon="7.44"><ele>541.5</ele><name>Start</name></wpt>
              <trk><name>Walked</name><trkseg>
                <trkpt lat="46.95" lon="7.44"><ele>540</ele><speed>1.2</speed><course>90</course></trkpt>
                <trkpt lat="46.951" lon="7.441"><ele>541</ele></trkpt>
              </trkseg></trk>
            </gpx>
            """);

        using var result = DatasetImport.Read(path, new ImportOptions());

        var layers = result.Layers.ToDictionary(l => l.Name, DatasetDocument.Of);
        Assert.Equal(541.5, Assert.Single(layers["waypoints"].Features).Positions[0][2]);
        Assert.Equal([540, 541], Assert.Single(layers["tracks"].Features).Positions.Select(p => p[2]));
    }

    /// <summary>XML files that must be refused, and what the error must name.</summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "cut.kml", """<?xml version="1.0"?><kml xmlns="http://www.opengis.net/kml/2.2"><Document><Placemark><name>A</name><Point><coordinates>7,46""", ["cut.kml", "line 1"] },
        { "words.kml", """<kml><Placemark><Point><coordinates>east,north</coordinates></Point></Placemark></kml>""", ["words.kml (placemark 1)", "\"east,north\""] },
        {
            "entity.kml",
            """<?xml version="1.0"?><!DOCTYPE kml [<!ENTITY x SYSTEM "file:///etc/passwd">]><kml><Placemark><name>&x;</name></Placemark></kml>""",
            ["entity.kml", "DTD"]
        },
        { "dot.kml", """<kml><Placemark><LineString><coordinates>7,46</coordinates></LineString></Placemark></kml>""", ["dot.kml (placemark 1)"] },
        { "cut.gpx", """<?xml version="1.0"?><gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><wpt lat="46.9" lon="7.4"><name>A""", ["cut.gpx"] },
        { "cut10.gpx", """<?xml version="1.0"?><gpx version="1.0" creator="t" xmlns="http://www.topografix.com/GPX/1/0"><wpt lat="46.9" lon="7.4"><name>A""", ["cut10.gpx (line 1)"] },
        { "empty.gpx", """<?xml version="1.0"?><gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"></gpx>""", ["empty.gpx", "no features"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadXmlFilesAreRefusedNamingFileAndPlace(string name, string text, string[] named)
    {
        var path = fixtures.Write(name, text);

        // Assert.Throws accepts this exact type only, so an XML parser's own exception that gets
        // through unwrapped fails the test.
        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(path, new ImportOptions()));

        // Every fragment must occur, with matching case. For words.kml that means both the place,
        // "words.kml (placemark 1)", and the quoted text "east,north".
        Assert.All(named, part => Assert.Contains(part, error.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void AKmzWithoutKmlIsRefused()
    {
        var kmz = fixtures.PathOf("images.kmz");
        using (var archive = ZipFile.Open(kmz, ZipArchiveMode.Create))
        {
            // The entry's stream is declared inside the block, so it closes before the archive
            // does, as a zip being created requires.
            using var entry = archive.CreateEntry("files/photo.jpg").Open();
            entry.Write(new byte[10]);
        }

        var error = Assert.Throws<ImportException>(() => DatasetImport.Read(kmz, new ImportOptions()));

        // The whole message is compared, so it must give the bare file name without its folder.
        Assert.Equal("images.kmz: holds no KML document.", error.Message);
    }

    public void Dispose() => fixtures.Dispose();
}
