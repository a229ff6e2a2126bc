namespace Lumera.App.Tests;

/// <summary>The program's settings as read from the command line.</summary>
public sealed class AppSettingsTests
{
    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--Window:Width", "wide")]
    [InlineData("--Window:FrameCap", "6O")]
    [InlineData("--Http:TimeoutSeconds", "soon")]
    [InlineData("--Location:Latitude", "north")]
    [InlineData("--Location:Speed", "fast")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "-0.5")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--Cache:MaxMegabytes", "big")]
    [InlineData("--Cache:MaxMegabytes", "0")]
    [InlineData("--Cache:MaxMegabytes", "1.5")]
    [InlineData("--Cache:MaxEntries", "-3")]
    public void AMalformedNumberIsRefusedWhenTheSettingsAreLoaded(string key, string value)
    {
        var error = Assert.Throws<FormatException>(() => AppSettings.Load([key, value]));

        Assert.Contains(value, error.Message);
    }

    [Fact]
    public void WellFormedNumbersAreRead()
    {
        var settings = AppSettings.Load(["--frames", "12", "--Window:Width", "640", "--Http:TimeoutSeconds", "2.5", "--Cache:MaxMegabytes", "64"]);

        Assert.Equal((12, 640, 2.5, 64), (settings.Frames, settings.WindowWidth, settings.HttpTimeoutSeconds, settings.CacheMaxMegabytes));
    }
}
