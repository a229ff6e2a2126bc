/*
 * Checks how ReferenceSystem is made from EPSG codes and WKT, and how the transform returned by To
 * converts coordinates. GDAL supplies the expected numbers for the built-in systems and the UTM
 * zones, and the WKT texts to be recognised. The remaining tests use fixed values for a custom
 * grid, for refusals, for the span overload of Apply and for identity transforms. Coordinates go
 * in and come out as x then y, which for degrees means longitude then latitude.
 */
namespace Lumera.Import.Tests;

public sealed class ReferenceSystemTests
{
    /// <summary>
    /// A place inside each system's area, in its own units (the test spreads points around it), and how close to
    /// GDAL the positions must land.
    /// </summary>
    public static TheoryData<int, double, double, double> BuiltInSystems => new()
    {
        { 4326, 7.44, 46.95, 0.01 },
        { 4258, 10.0, 52.0, 0.01 },
        { 4269, -100.0, 40.0, 0.01 },
        { 2056, 2_600_000, 1_200_000, 0.01 },
        { 21781, 600_000, 200_000, 0.01 },
        { 27700, 400_000, 300_000, 0.01 },
        { 25832, 500_000, 5_500_000, 0.01 },
        { 25833, 400_000, 5_800_000, 0.01 },
        // GDAL shifts DHDN with the BETA2007 grid of proj-data; the registry's Helmert parameters stay within a metre of it.
        { 31467, 3_500_000, 5_500_000, 1.0 },
        { 2154, 700_000, 6_600_000, 0.01 },
        { 3035, 4_300_000, 3_200_000, 0.01 },
        { 28992, 155_000, 463_000, 0.01 },
        { 2193, 1_600_000, 5_400_000, 0.01 },
        { 3006, 500_000, 6_500_000, 0.01 },
        { 5514, -700_000, -1_100_000, 0.01 },
        { 3067, 400_000, 6_900_000, 0.01 },
        { 2157, 600_000, 750_000, 0.01 },
        { 2180, 500_000, 500_000, 0.01 },
        { 32601, 500_000, 5_000_000, 0.01 },
        { 32632, 450_000, 5_200_000, 0.01 },
        { 32660, 500_000, 1_000_000, 0.01 },
        { 32701, 500_000, 8_000_000, 0.01 },
        { 32733, 300_000, 6_200_000, 0.01 },
        { 26910, 500_000, 5_000_000, 0.01 },
    };

    [GdalTheory]
    [MemberData(nameof(BuiltInSystems))]
    public void BuiltInSystemsMatchGdalToWebMercator(int code, double x, double y, double tolerance)
    {
        // No longitude exceeds 360, so a larger x means metres and a step of 40 km; otherwise the
        // step is 0.4 degrees. For 2056, x = 2,600,000 gives points between 2,560,000 and
        // 2,640,000; for 4326, 7.44 gives 7.04 to 7.84. Abs is needed for 5514, whose x is
        // negative.
        var step = Math.Abs(x) > 360 ? 40_000 : 0.4;
        (double X, double Y)[] positions = [(x, y), (x - step, y - step), (x + step, y + step), (x - step, y + step)];
        // All positions go to GDAL in one call, and expected[i] belongs to positions[i].
        var expected = Gdal.Transform($"EPSG:{code}", "EPSG:3857", positions);

        var transform = ReferenceSystem.FromEpsg(code).To(ReferenceSystem.WebMercator);
        var actual = positions.Select(p => transform.Apply(p.X, p.Y)).ToArray();

        for (var i = 0; i < positions.Length; i++)
        {
            // The difference is taken in Web Mercator units on each axis separately, so the
            // tolerance limits x and y each, not the distance.
            Assert.True(Math.Abs(actual[i].X - expected[i].X) < tolerance && Math.Abs(actual[i].Y - expected[i].Y) < tolerance,
                $"EPSG:{code} {positions[i]}: ours {actual[i]}, GDAL's {expected[i]}");
        }
    }

    /// <summary>The UTM families of the table: first code, zones, datum, and the latitude of a place in them.</summary>
    public static TheoryData<int, int, int, double> UtmFamilies => new()
    {
        { 32600, 1, 60, 45 },
        { 32700, 1, 60, -30 },
        { 25800, 28, 38, 50 },
        { 26900, 1, 23, 50 },
    };

    [GdalTheory]
    [MemberData(nameof(UtmFamilies))]
    public void EveryUtmZoneMatchesGdal(int firstCode, int firstZone, int lastZone, double latitude)
    {
        // Both ends of the zone range are included.
        for (var zone = firstZone; zone <= lastZone; zone++)
        {
            // The codes of a family follow its zones: 25800 + 32 is 25832, and 32700 + 33 is
            // 32733.
            var code = firstCode + zone;
            // Zones are 6 degrees wide and start at 180 degrees west: zone 1 gives -177, zone 32
            // gives 9, zone 60 gives 177. The offsets of 2.5 degrees used below therefore stay
            // inside the zone's 3 degrees to either side and never cross the date line.
            var centralMeridian = zone * 6 - 183;
            (double X, double Y)[] positions = [(centralMeridian, latitude), (centralMeridian - 2.5, latitude + 1), (centralMeridian + 2.5, latitude - 1)];
            var expected = Gdal.Transform("EPSG:4326", $"EPSG:{code}", positions);

            // This runs from degrees into the grid, the opposite direction to the test of the
            // built-in systems, so here the projection's forward formulas are tried and 0.01 is in
            // metres of the grid.
            var transform = ReferenceSystem.Wgs84.To(ReferenceSystem.FromEpsg(code));

            for (var i = 0; i < positions.Length; i++)
            {
                var actual = transform.Apply(positions[i].X, positions[i].Y);
                Assert.True(Math.Abs(actual.X - expected[i].X) < 0.01 && Math.Abs(actual.Y - expected[i].Y) < 0.01,
                    $"EPSG:{code} {positions[i]}: ours {actual}, GDAL's {expected[i]}");
            }
        }
    }

    [GdalTheory]
    [InlineData(2056, "wkt1")]
    [InlineData(2056, "wkt2")]
    [InlineData(2056, "wkt_esri")]
    [InlineData(21781, "wkt_esri")]
    [InlineData(27700, "wkt_esri")]
    [InlineData(31467, "wkt_esri")]
    [InlineData(28992, "wkt_esri")]
    [InlineData(2154, "wkt_esri")]
    [InlineData(3035, "wkt_esri")]
    [InlineData(25832, "wkt_esri")]
    [InlineData(32632, "wkt_esri")]
    [InlineData(5514, "wkt_esri")]
    [InlineData(4326, "wkt_esri")]
    [InlineData(3857, "wkt1")]
    [InlineData(3857, "wkt_esri")]
    [InlineData(25833, "wkt2")]
    public void WktWrittenByGdalIsRecognisedAsItsCode(int code, string form)
    {
        // The ESRI form carries no EPSG code, so for those cases the system must be recognised by
        // its content.
        var wkt = Gdal.Run("gdalsrsinfo", null, "-o", form, $"EPSG:{code}");

        var system = ReferenceSystem.FromWkt(wkt);

        Assert.Equal(code, system.EpsgCode);
        // Once recognised, the system goes by its code and not by the name written in the WKT.
        Assert.Equal($"EPSG:{code}", system.Name);
    }

    [Fact]
    public void AWktOfItsOwnKeepsItsNameAndShift()
    {
        // Bessel with a shift of its own, on a projection that no built-in system uses.
        const string wkt = """
            PROJCS["Test grid",GEOGCS["Test",DATUM["Test",SPHEROID["Bessel 1841",6377397.155,299.1528128],TOWGS84[600,70,400,0,0,0,0]],
            PRIMEM["Greenwich",0],UNIT["degree",0.0174532925199433]],PROJECTION["Transverse_Mercator"],PARAMETER["latitude_of_origin",0],
            PARAMETER["central_meridian",11],PARAMETER["scale_factor",1],PARAMETER["false_easting",100000],PARAMETER["false_northing",0],UNIT["metre",1]]
            """;

        var system = ReferenceSystem.FromWkt(wkt);
        // The easting equals the false easting, so the point lies on the central meridian, 11
        // degrees. 5,000,000 m north of the equator is a latitude of about 45.1. The ranges below
        // leave room for the datum shift, which moves the point by some hundred metres.
        var (x, y) = system.To(ReferenceSystem.Wgs84).Apply(100_000, 5_000_000);

        Assert.Equal("Test grid", system.Name);
        // No code may be made up for a grid that matches none of the known systems.
        Assert.Null(system.EpsgCode);
        Assert.InRange(x, 10.9, 11.1);
        Assert.InRange(y, 45.0, 45.3);
    }

    /// <summary>
    /// Systems to refuse, and the text the error must contain: the code, the name in the WKT even
    /// if the rest is cut off, or the text itself when it holds no name. The entries are functions
    /// so that the exception arises inside the test and not while this table is built.
    /// </summary>
    public static TheoryData<Func<ReferenceSystem>, string> Refused => new()
    {
        { () => ReferenceSystem.FromEpsg(123456), "EPSG:123456" },
        { () => ReferenceSystem.FromWkt("PROJCS[\"Broken grid\",GEOGCS["), "Broken grid" },
        { () => ReferenceSystem.FromWkt("not a reference system"), "not a reference system" },
        {
            // A local datum without a shift to WGS 84 would land hundreds of metres off.
            () => ReferenceSystem.FromWkt("""
                PROJCS["Local grid",GEOGCS["Local",DATUM["Local",SPHEROID["Bessel 1841",6377397.155,299.1528128]],PRIMEM["Greenwich",0],
                UNIT["degree",0.0174532925199433]],PROJECTION["Transverse_Mercator"],PARAMETER["latitude_of_origin",0],PARAMETER["central_meridian",11],
                PARAMETER["scale_factor",1],PARAMETER["false_easting",100000],PARAMETER["false_northing",0],UNIT["metre",1]]
                """),
            "Local grid"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnknownOrUntransformableSystemsAreRefusedByName(Func<ReferenceSystem> read, string named)
    {
        var error = Assert.Throws<UnknownReferenceSystemException>(() => read());

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SpanApplyGivesThePairsThatSingleApplyGives()
    {
        var transform = ReferenceSystem.FromEpsg(2056).To(ReferenceSystem.WebMercator);
        // Pairs lie flat in the array: x at 2 * i and y at 2 * i + 1.
        double[] pairs = [2_600_000, 1_200_000, 2_700_000, 1_250_000, 2_550_000, 1_100_000];
        // The single results must be taken first, since the span overload overwrites pairs with
        // its output.
        var one = Enumerable.Range(0, 3).Select(i => transform.Apply(pairs[2 * i], pairs[2 * i + 1])).ToArray();

        transform.Apply(pairs);

        for (var i = 0; i < 3; i++)
        {
            // The last argument is the number of decimal places compared, here 6.
            Assert.Equal(one[i].X, pairs[2 * i], 6);
            Assert.Equal(one[i].Y, pairs[2 * i + 1], 6);
        }
        // Three numbers can't form pairs, so an odd length is rejected.
        Assert.Throws<ArgumentException>(() => transform.Apply(new double[3]));
    }

    [Fact]
    public void SameSystemIsIdentityAndOthersAreNot()
    {
        // 900913 counts as the same system as Web Mercator, although the codes differ.
        Assert.True(ReferenceSystem.WebMercator.To(ReferenceSystem.FromEpsg(900913)).IsIdentity);
        Assert.True(ReferenceSystem.FromEpsg(2056).To(ReferenceSystem.FromEpsg(2056)).IsIdentity);
        Assert.False(ReferenceSystem.Wgs84.To(ReferenceSystem.WebMercator).IsIdentity);
        // The comparison is exact: an identity must hand back its input without a round trip
        // through other coordinates.
        Assert.Equal((1.5, 2.5), ReferenceSystem.Wgs84.To(ReferenceSystem.Wgs84).Apply(1.5, 2.5));
    }
}
