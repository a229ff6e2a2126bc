using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>An area downloaded ahead from the help, the services stopped, the app started again farther into the area: its near-me layers come from the cache.</summary>
public sealed class OfflineAreaJourneyTests
{
    [Fact]
    public async Task AnAreaDownloadedAheadIsDrawnFromTheCacheWhereTheViewerHadNeverBeen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        var services = await Journey.StartServicesAsync(folder);
        var addresses = Journey.AddressSwitches(services);
        var window = Journey.Window;
        var download = "200 key F1\n"
            + Journey.Click(215, OfflineAreasScreen.OpenCentre(window))
            + Journey.Click(230, OfflineAreasScreen.RadiusCentre(1, window))
            + Journey.Click(245, OfflineAreasScreen.DownloadCentre(window));
        string before;
        try
        {
            var online = Journey.Run(folder, 600, Journey.SignIn() + download, addresses);
            before = online.Log;
            Assert.Contains("Offline area \"47.3769, 8.5417 · 2 km\": Downloaded ", before);
        }
        finally
        {
            await services.DisposeAsync();
        }

        // 800 m east: the near-me cells within 1 km of it reach 1.8 km from where the area was taken, beyond what the first run saw.
        using var offline = Journey.Run(folder, 400, string.Empty, [.. addresses, "--Location:Latitude", "47.3769", "--Location:Longitude", "8.5522"]);
        var restart = offline.Log.StartsWith(before, StringComparison.Ordinal) ? offline.Log[before.Length..] : offline.Log;

        Assert.Contains("Connection refused", restart);
        Assert.Contains(Journey.EnteredMain, restart);
        var cells = line(restart, Journey.NearMeReload).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c.TrimEnd(','));
        var seenBefore = line(before, Journey.NearMeReload);
        Assert.Contains(cells, c => !seenBefore.Contains(c, StringComparison.Ordinal));
        // The current layer asks the network first and says so when it fails; every other layer is the cache's answer.
        foreach (var kind in new[] { "digital elevation model", "points of interest", "roads", "trails", "rivers" })
        {
            Assert.DoesNotContain("Could not load " + kind, restart);
        }
        Assert.Contains("DEM data: {", restart);
        var pill = new Vector2(window.X + AppChrome.OfflineOffset.X - AppChrome.OfflineSize.X, AppChrome.OfflineOffset.Y);
        var warning = Journey.Count(offline.LoadScreenshot(), pill, AppChrome.OfflineSize, p => p.R > 180 && p.G < 90 && p.B < 90);
        Assert.True(warning > 500, $"only {warning} pixels of the offline sign");
    }

    /// <summary>What follows the first occurrence of <paramref name="start"/> up to the end of its line (the cells, before the note of the own cell).</summary>
    private static string line(string log, string start)
    {
        var from = log.IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, $"no \"{start}\" in the log");
        var rest = log[(from + start.Length)..];
        var end = rest.IndexOfAny(['\n', '(']);
        return end < 0 ? rest : rest[..end];
    }
}
