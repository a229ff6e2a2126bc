/*
 * Checks that AppSettings.Load turns command line pairs of key and value into typed settings, and
 * that bad values stop it with a FormatException. Rules that hold for a single number are tested
 * through Load alone; the rule for the identity address is applied later, when
 * ServiceAddresses.FromSettings reads the loaded settings.
 */
namespace Lumera.App.Tests;

/// <summary>The program's settings as read from the command line.</summary>
public sealed class AppSettingsTests
{
    /// <summary>
    /// The cases fail in different ways. Some are no number at all ("6O" ends in a letter), and
    /// 99999999999 is more than an int holds. Others parse but are out of range, such as latitude
    /// 95. NaN and Infinity are valid doubles and need a check of their own, as does -1e400, which
    /// .NET reads as minus infinity. 4096 megabytes would be 4294967296 bytes, beyond an int, and
    /// 1.5 fails because the cache limit is a whole number.
    /// </summary>
    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--Window:Width", "wide")]
    [InlineData("--Window:FrameCap", "6O")]
    [InlineData("--Http:TimeoutSeconds", "soon")]
    [InlineData("--Http:MaxAnswerMegabytes", "lots")]
    [InlineData("--Http:MaxAnswerMegabytes", "0")]
    [InlineData("--Http:MaxAnswerMegabytes", "4096")]
    [InlineData("--Location:Latitude", "north")]
    [InlineData("--Location:Speed", "fast")]
    [InlineData("--Location:Speed", "0")]
    [InlineData("--Location:Speed", "-2")]
    [InlineData("--Location:Speed", "Infinity")]
    [InlineData("--Location:Latitude", "95")]
    [InlineData("--Location:Latitude", "-90.5")]
    [InlineData("--Location:Latitude", "NaN")]
    [InlineData("--Location:Longitude", "180.5")]
    [InlineData("--Location:Longitude", "-1e400")]
    [InlineData("--Http:TimeoutSeconds", "NaN")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "-0.5")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--Cache:MaxMegabytes", "big")]
    [InlineData("--Cache:MaxMegabytes", "0")]
    [InlineData("--Cache:MaxMegabytes", "1.5")]
    [InlineData("--Cache:MaxEntries", "-3")]
    public void AMalformedOrImpossibleNumberIsRefusedWhenTheSettingsAreLoaded(string key, string value)
    {
        var error = Assert.Throws<FormatException>(() => AppSettings.Load([key, value]));

        // The message must quote the refused text, so the user can find it on the command line.
        Assert.Contains(value, error.Message);
    }

    [Fact]
    public void WellFormedNumbersAreRead()
    {
        // Latitude -90 and longitude 180 are the ends of their ranges and are accepted. Half a
        // megabyte is allowed for answers and becomes 524288 bytes.
        var settings = AppSettings.Load(["--frames", "12", "--Window:Width", "640", "--Http:TimeoutSeconds", "2.5", "--Http:MaxAnswerMegabytes", "0.5", "--Location:Latitude", "-90", "--Location:Longitude", "180", "--Location:Speed", "0.5", "--Cache:MaxMegabytes", "64"]);

        Assert.Equal((12, 640, 2.5, 512 * 1024), (settings.Frames, settings.WindowWidth, settings.HttpTimeoutSeconds, settings.HttpMaxAnswerBytes));
        Assert.Equal((-90, 180, 0.5), (settings.Latitude, settings.Longitude, settings.LocationSpeed));
        Assert.Equal(64, settings.CacheMaxMegabytes);
    }

    [Theory]
    [InlineData("https://id.example.org/identity", null)]
    [InlineData("http://127.0.0.1:5080/identity", null)]
    [InlineData("http://id.example.org/identity", "IdentityBaseUrl must be https, or http to this machine")]
    [InlineData("ftp://id.example.org/identity", "IdentityBaseUrl must be an http or https address")]
    public void TheIdentityAddressMustKeepPasswordsOffPlainHttpToOtherMachines(string identity, string? refused)
    {
        // The other three addresses use plain http to another host and pass, so a refusal can only
        // concern the identity address. Load stands outside the recorded call because it has to
        // accept all four.
        var settings = AppSettings.Load(["--AccountApiBaseUrl", "http://data.example.org/a", "--DataApiBaseUrl", "http://data.example.org/d", "--WebPortalBaseUrl", "http://data.example.org/p", "--IdentityBaseUrl", identity]);

        var error = Record.Exception(() => ServiceAddresses.FromSettings(settings));

        if (refused is null)
        {
            Assert.Null(error);
        }
        else
        {
            // IsType wants exactly FormatException, not a subclass.
            Assert.Contains(refused, Assert.IsType<FormatException>(error).Message);
        }
    }
}
