using System.Diagnostics;
using System.Text.RegularExpressions;
using Lumera.Services.Tests.Regions;

namespace Lumera.EndToEnd.Tests;

/// <summary>
/// The embedded services with a region imported by the services' own command: at the demo place, inside the
/// region, "Main" shows its terrain and roads; far from it, the generated world.
/// </summary>
public sealed class RegionJourneyTests
{
    [ToolFact]
    public void TheImportedRegionIsShownAtTheDemoPlaceAndTheGeneratedWorldElsewhere()
    {
        using var inside = runImported(null);
        using var elsewhere = runImported(["--Location:Latitude", "47.2", "--Location:Longitude", "8.3"]);

        // The demo place's cells answer the import (its named café); far away the generated world has places of its own.
        Assert.Contains("Caf\\u00E9 Lindenhof", inside.Log);
        Assert.DoesNotContain("Couldn't parse dataset response", inside.Log);
        Assert.DoesNotContain("Lindenhof", elsewhere.Log);
        Assert.Matches(new Regex("I AM WHAT DATA IS\\{\"id\":\"poi-[0-9a-f]+\",\"name\":\"Points of interest\",\"s2\":\\[[^]]+\\],\"points\":\\[\\{"), elsewhere.Log);
        // The imported road across the view some 300 m ahead, in the primary roads' yellow, just above the horizon; the
        // imported terrain fills the view below it, as the generated terrain does elsewhere.
        var picture = inside.LoadScreenshot();
        var yellow = (Func<(byte R, byte G, byte B), bool>)(p => p.R > 220 && p.G > 170 && p.G < 230 && p.B < 90);
        var road = Journey.Count(picture, new(0, 330), new(1280, 45), yellow);
        Assert.True(road > 100, $"{road} pixels of road");
        Assert.All(new[] { picture, elsewhere.LoadScreenshot() }, shot =>
        {
            var ground = Journey.Count(shot, new(0, 420), new(1280, 260), p => p != shot[640, 200]);
            Assert.True(ground > 1280 * 260 * 0.95, $"{ground} pixels of ground");
        });
    }

    /// <summary>A fresh data folder with the test region imported into its database, then the program signed in there for 400 frames.</summary>
    private static AppRun runImported(string[]? arguments)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        var files = RegionFiles.Shared;
        var import = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Lumera.Services.dll"), "import-region", "--dem", files.Raster("lv95-float32-strips"), "--osm", files.OsmPbf, "--name", "zurich", "--DataFolder", Path.Combine(folder, "data") })
        {
            import.ArgumentList.Add(argument);
        }

        using (var process = Process.Start(import)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"import-region ended with {process.ExitCode}: {output}{errors.Result}");
        }

        return Journey.Run(folder, 400, Journey.SignIn(), arguments ?? []);
    }
}
