namespace Lumera.EndToEnd.Tests;

public sealed class ProgramSwitchTests
{
    [Fact]
    public void HelpListsTheSwitchesForPeopleAndTests()
    {
        using var run = AppRun.Start(["--help"]);

        Assert.Equal(0, run.ExitCode);
        foreach (var expected in new[] { "--scene NAME", "--frames N", "--screenshot PATH", "--input-script PATH", "click X Y" })
        {
            Assert.Contains(expected, run.Output);
        }
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "There is no scene \"Nowhere\"")]
    [InlineData("--input-script", "", "Input script line 1")]
    public void AWrongSwitchEndsTheProgramWithATellingMessage(string name, string value, string message)
    {
        using var run = name == "--input-script"
            ? AppRun.Start(["--frames", "1"], "1 fly away")
            : AppRun.Start([name, value, "--frames", "1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Output);
    }

    [Theory]
    [InlineData("--Location:Speed", "0", "The setting Location:Speed must be a positive number, not \"0\".")]
    [InlineData("--Location:Speed", "-1", "The setting Location:Speed must be a positive number, not \"-1\".")]
    [InlineData("--Location:Latitude", "95", "The setting Location:Latitude must be a number from -90 to 90, not \"95\".")]
    public void AnImpossibleLocationSettingEndsTheProgramWithOneLine(string name, string value, string message)
    {
        using var run = AppRun.Start([name, value, "--Location:Source", "nmea:walk.nmea", "--frames", "1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(message, run.Output.Trim());
    }

    [Fact]
    public void ACameraSourceThatCannotPlayIsToldAtStartAndTheProgramRunsWithoutIt()
    {
        using var run = AppRun.Start(["--Camera:Source", "no-such-film.avi", "--frames", "3"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("The setting Camera:Source \"no-such-film.avi\" is not used: there is no such file.", run.Output);
    }
}
