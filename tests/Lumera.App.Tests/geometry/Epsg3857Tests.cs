/*
 * Checks the way back from web Mercator metres to degrees, where 20037508.34 is π times 6378137
 * and stands for 180° of longitude.
 */
namespace Lumera.App.Tests.Geometry;

public class Epsg3857Tests
{
    [Theory]
    [InlineData(0.0, 0.0, 0.0, 0.0)]
    [InlineData(20037508.342789244, 0.0, 0.0, 180.0)]
    [InlineData(5009377.085697311, 5621521.486192066, 45.0, 45.0)]
    [InlineData(-1000.0, -2000.0, -0.01796630538796444, -0.008983152841195215)]
    public void ToEpsg4326GivesDegrees(double easting, double northing, double lat, double lng)
    {
        var position = new Epsg3857(easting, northing).ToEpsg4326();

        Assert.Equal(lat, position.latitude, 1e-12);
        Assert.Equal(lng, position.longitude, 1e-12);
    }

    /// <summary>
    /// Easting converts linearly, so twice the half circumference gives 360°, and a caller who
    /// needs ±180° has to wrap it.
    /// </summary>
    [Fact]
    public void LongitudeIsNotWrapped()
    {
        var position = new Epsg3857(2 * 20037508.342789244, 0).ToEpsg4326();

        Assert.Equal(360.0, position.longitude, 1e-9);
    }

    /// <summary>
    /// Latitude flattens out towards ±90° however large the northing.
    /// </summary>
    [Theory]
    [InlineData(1e9, 90.0)]
    [InlineData(-1e9, -90.0)]
    public void FarNorthingsApproachThePoles(double northing, double lat)
    {
        Assert.Equal(lat, new Epsg3857(0, northing).ToEpsg4326().latitude, 1e-12);
    }
}
