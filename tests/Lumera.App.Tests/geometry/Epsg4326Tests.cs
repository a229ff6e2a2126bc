/*
 * Checks positions in degrees: their conversion to web Mercator, distances and offsets in metres,
 * and the S2 cells that contain or surround them. Expected values are either known numbers or are
 * worked out with the S2 library, independently of the method under test. The nearby search is the
 * most involved part: its tokens are parsed back to cell ids, joined in a union and probed with
 * points that destination() places around the centre. Two earth radii are in play, 6371000 m for
 * distances on the sphere and 6378137 m within the projection.
 */
using System.Numerics;
using Lumera.S2;

namespace Lumera.App.Tests.Geometry;

public class Epsg4326Tests
{
    [Fact]
    public void ConstantsAreTheExactValues()
    {
        Assert.Equal(Math.PI / 180, Epsg4326.degToRad);
        Assert.Equal(6371000.0, Epsg4326.earthsRadiusInMeters);
        // The factor 2π is rounded to float before it is widened again, so a plain double 2π would
        // give a slightly different circumference and fail this exact comparison.
        Assert.Equal(6371000.0 * (double)(float)(2 * Math.PI), Epsg4326.earthsCircumferenceInMeters);
        Assert.Equal(180 / Math.PI, Epsg3857.radToDeg);
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 0.0)]
    [InlineData(0.0, 180.0, 20037508.342789244, 0.0)]
    [InlineData(0.0, -180.0, -20037508.342789244, 0.0)]
    [InlineData(45.0, 45.0, 5009377.085697311, 5621521.486192066)]
    public void ToEpsg3857GivesWebMercatorMetres(double lat, double lng, double easting, double northing)
    {
        var mercator = new Epsg4326(lat, lng).ToEpsg3857();

        Assert.Equal(easting, mercator.easting, 1e-9);
        Assert.Equal(northing, mercator.northing, 1e-9);
    }

    /// <summary>
    /// The square web map ends near 85.05°, at a northing of 20037508. At 89° the formula gives
    /// about 30.24 million, just over the 30.06 million asked for here, so a clamped latitude would
    /// fail.
    /// </summary>
    [Fact]
    public void LatitudeIsNotClampedToTheMercatorSquare()
    {
        var northing = new Epsg4326(89.0, 0.0).ToEpsg3857().northing;

        Assert.True(northing > 20037508.342789244 * 1.5, $"{northing}");
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(47.3769, 8.5417)]
    [InlineData(-84.9, -179.9)]
    [InlineData(84.9, 179.9)]
    [InlineData(-33.8688, 151.2093)]
    public void ConversionRoundTripsInsideTheMercatorRange(double lat, double lng)
    {
        var back = new Epsg4326(lat, lng).ToEpsg3857().ToEpsg4326();

        Assert.Equal(lat, back.latitude, 1e-9);
        Assert.Equal(lng, back.longitude, 1e-9);
    }

    /// <summary>
    /// One degree is 6371000 · π / 180 = 111194.93 m along the equator or a meridian alike. The
    /// last two rows are opposite points of the globe, half a circumference or 20015086.80 m apart,
    /// where rounding could push a haversine term past 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1.0, 111194.93)]
    [InlineData(0.0, 0.0, 1.0, 0.0, 111194.93)]
    [InlineData(51.5007, -0.1246, 40.6892, -74.0445, 5574840.46)]
    [InlineData(10.0, 20.0, 10.0, 20.0, 0.0)]
    [InlineData(0.0, 0.0, 0.0, 180.0, 20015086.80)]
    [InlineData(30.0, 40.0, -30.0, -140.0, 20015086.80)]
    public void DistanceIsTheHaversineDistance(double lat1, double lng1, double lat2, double lng2, double meters)
    {
        var a = new Epsg4326(lat1, lng1);
        var b = new Epsg4326(lat2, lng2);

        Assert.Equal(meters, a.DistanceInMeters(b), 0.01);
        Assert.Equal(meters, b.DistanceInMeters(a), 0.01);
    }

    /// <summary>
    /// X moves east and Z north, while the 99 in Y must change nothing. The metres are those of the
    /// projection, not of the ground: at this latitude 10 of them cover only about 6.8 m.
    /// </summary>
    [Fact]
    public void OffsetMovesInWebMercatorMetresAndIgnoresHeight()
    {
        var start = new Epsg4326(47.3769, 8.5417);

        var east = start.WithOffsetInMeters(new Vector3(10, 99, 0));
        var north = start.WithOffsetInMeters(new Vector3(0, 0, -25));

        Assert.Equal(start.latitude, east.latitude, 1e-12);
        Assert.Equal(start.ToEpsg3857().easting + 10, east.ToEpsg3857().easting, 1e-6);
        Assert.Equal(start.longitude, north.longitude, 1e-12);
        Assert.Equal(start.ToEpsg3857().northing - 25, north.ToEpsg3857().northing, 1e-6);
        Assert.Equal(start.WithOffsetInMeters(new Vector3(10, 0, 0)), east);
    }

    /// <summary>
    /// A token is the cell id in hexadecimal without its trailing zeros. Level 0 needs three face
    /// bits and one marker bit, hence the single digit 5 (binary 0101, face 2), and level 30 fills
    /// all sixteen digits.
    /// </summary>
    [Theory]
    [InlineData(49.703498679, 11.770681595, 12, "47a1cbd")]
    [InlineData(26.568629, -80.108965, 12, "88d9275")]
    [InlineData(-75.000000031, 0.000000133, 12, "b09dff9")]
    [InlineData(26.568629, -80.108965, 30, "88d9275d495ccc57")]
    [InlineData(49.703498679, 11.770681595, 0, "5")]
    public void CellTokensOfKnownPositions(double lat, double lng, int level, string token)
    {
        Assert.Equal(token, new Epsg4326(lat, lng).ToS2CellIdToken(level));
    }

    /// <summary>
    /// Level 12 uses 3 face bits, 24 position bits and a closing marker bit: 28 bits, or seven
    /// digits. The marker is the lowest bit of the last digit, which makes that digit odd.
    /// </summary>
    [Theory]
    [InlineData(47.3769, 8.5417)]
    [InlineData(90.0, 0.0)]
    [InlineData(-90.0, 0.0)]
    [InlineData(0.0, 180.0)]
    [InlineData(-12.5, -179.9999)]
    public void LevelTwelveTokensHaveSevenDigitsEndingOdd(double lat, double lng)
    {
        var token = new Epsg4326(lat, lng).ToS2CellIdToken(12);

        Assert.Equal(7, token.Length);
        Assert.Equal(1, Convert.ToInt32(token[^1].ToString(), 16) % 2);
    }

    /// <summary>
    /// S2 levels run from 0 to 30, so these are the nearest values outside. Assert.Throws wants
    /// exactly this exception type, not a derived one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(31)]
    public void LevelsOutsideTheSchemeAreRefused(int level)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Epsg4326(1.0, 2.0).ToS2CellIdToken(level));
    }

    public static TheoryData<string, double, double> NearMePlaces => new()
    {
        { "mid-latitude", 47.3769, 8.5417 },
        { "north pole", 90.0, 0.0 },
        { "south pole", -90.0, 0.0 },
        { "antimeridian", -16.5, 180.0 },
        { "just east of the antimeridian", 65.0, -179.995 },
        { "out of range", 91.0, 540.0 },
    };

    [Theory]
    [MemberData(nameof(NearMePlaces))]
    public void NearbyCellsCoverTheThousandMetreCap(string place, double lat, double lng)
    {
        var position = new Epsg4326(lat, lng);

        var tokens = position.SearchNearbyS2Cells(1000, 12, 12);

        var ids = tokens.Select(S2CellId.FromToken).ToList();
        // Although only level 12 is asked for, four sibling cells are replaced by their parent, so
        // level 11 may appear as well.
        Assert.All(ids, id => Assert.True(id.IsValid && id.Level is 11 or 12, $"{place}: {id}"));
        Assert.Equal(ids.Order(), ids);
        var union = new S2CellUnion(ids);
        // A union normalizes what it is given. Getting the same list back proves that the search
        // left no duplicate, no nested cell and no four siblings unmerged.
        Assert.Equal(ids, union.CellIds);
        // The out-of-range place is normalized first, so latitude 91 is measured from the pole.
        var center = S2LatLng.FromDegrees(lat, lng).Normalized();
        var axis = center.ToPoint();
        Assert.True(union.Contains(S2CellId.FromPoint(axis)), place);
        for (var bearing = 0; bearing < 360; bearing += 10)
        {
            // The farthest probe stops 10 m short of the radius, so rounding at the cap's edge
            // cannot decide the result.
            foreach (var meters in new[] { 250.0, 500.0, 990.0 })
            {
                var p = destination(axis, bearing * Math.PI / 180, meters / Epsg4326.earthsRadiusInMeters);
                Assert.True(union.Contains(p), $"{place}: {meters} m at {bearing}°");
            }
        }
        // Coverage alone would also be met by far too many cells. Parents are split back to level
        // 12 and each centre must lie within 1000 + 4200 = 5200 m.
        Assert.All(
            union.Denormalize(12, 1),
            id => Assert.True(
                S2LatLng.FromPoint(id.ToPoint()).GetDistance(center) * Epsg4326.earthsRadiusInMeters < 1000 + 2 * 2100,
                $"{place}: {id} lies far outside"));
    }

    /// <summary>
    /// The circle around the centre of a level 11 cell reaches into all four children but not
    /// outside the cell, so the whole answer is that one parent.
    /// </summary>
    [Fact]
    public void FourCoveredChildrenGiveTheirParentsToken()
    {
        var parent = S2CellId.FromLatLng(S2LatLng.FromDegrees(47.3769, 8.5417)).Parent(11);
        var center = S2LatLng.FromPoint(parent.ToPoint());

        var tokens = new Epsg4326(center.LatDegrees, center.LngDegrees).SearchNearbyS2Cells(1000, 12, 12);

        Assert.Equal([parent.ToToken()], tokens);
    }

    [Fact]
    public void CoarserLevelsAllowFewerCells()
    {
        var position = new Epsg4326(47.3769, 8.5417);

        var tokens = position.SearchNearbyS2Cells(1000, 8, 14);

        Assert.InRange(tokens.Count, 1, 8);
        Assert.All(tokens, t => Assert.InRange(S2CellId.FromToken(t).Level, 8, 14));
    }

    /// <summary>
    /// A negative radius, NaN, a minimum level above the maximum and a level past 30. ThrowsAny
    /// also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 12, 12)]
    [InlineData(double.NaN, 12, 12)]
    [InlineData(1000.0, 13, 12)]
    [InlineData(1000.0, 12, 31)]
    public void BadSearchArgumentsAreRefused(double radius, int minLevel, int maxLevel)
    {
        Assert.ThrowsAny<ArgumentException>(() => new Epsg4326(1.0, 2.0).SearchNearbyS2Cells(radius, minLevel, maxLevel));
    }

    /// <summary>
    /// Walks along a great circle from a unit vector; bearing 0 is north and π/2 east, and angle is
    /// the distance divided by the earth's radius.
    /// </summary>
    private static S2Point destination(S2Point from, double bearing, double angle)
    {
        // Within about 0.08° of a pole the Z axis is nearly parallel to the point and their cross
        // product nearly zero, so X takes its place. Bearings then start from another direction,
        // which is harmless to a caller that goes all the way round.
        var up = Math.Abs(from.Z) > 0.999999 ? new S2Point(1, 0, 0) : new S2Point(0, 0, 1);
        var east = up.CrossProd(from).Normalize();
        var north = from.CrossProd(east);
        return (from * Math.Cos(angle) + (north * Math.Cos(bearing) + east * Math.Sin(bearing)) * Math.Sin(angle)).Normalize();
    }
}
