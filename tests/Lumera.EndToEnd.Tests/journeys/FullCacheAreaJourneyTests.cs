using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumera.EndToEnd.Tests;

/// <summary>An area downloaded, then a flight that fills a small cache past its limit: the area's entries all stay, and with the services stopped the app starts there and draws the area from them.</summary>
public sealed class FullCacheAreaJourneyTests
{
    /// <summary>Above what the 1 km area holds (about half of it), below what it and the flight's cells hold together.</summary>
    private const string cacheMegabytes = "1";

    [Fact]
    public async Task AFlightThatFillsTheCacheLeavesTheDownloadedAreaWholeAndDrawnOffline()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        var services = await Journey.StartServicesAsync(folder);
        var addresses = Journey.AddressSwitches(services);
        var window = Journey.Window;
        // The area of 1 km, the help closed, then Shift and W for twenty seconds: some 2.7 km north, five near-me reloads of new cells.
        var script = Journey.SignIn()
            + "200 key F1\n"
            + Journey.Click(215, OfflineAreasScreen.OpenCentre(window))
            + Journey.Click(230, OfflineAreasScreen.RadiusCentre(0, window))
            + Journey.Click(245, OfflineAreasScreen.DownloadCentre(window))
            + "290 key F1\n300 press LeftShift\n300 press W\n1500 release W\n1500 release LeftShift\n";
        string before;
        try
        {
            var online = Journey.Run(folder, 1600, script, [.. addresses, "--Cache:MaxMegabytes", cacheMegabytes]);
            before = online.Log;
            Assert.Contains("Offline area \"47.3769, 8.5417 · 1 km\": Downloaded ", before);
            Assert.True(before.Split(Journey.NearMeReload).Length >= 5, "fewer than four reloads after the first");
        }
        finally
        {
            await services.DisposeAsync();
        }

        var data = Path.Combine(folder, "data");
        var cached = cachedEntries(data);
        var area = areaUrls(data);
        var limit = long.Parse(cacheMegabytes, System.Globalization.CultureInfo.InvariantCulture) << 20;
        // The flight brought more than the limit holds: some of it went, and none of the area.
        var flown = Regex.Matches(before, @"(?:demUrl|nearMeUrl|roadsUrl|trailsUrl|riversUrl): (\S+)").Select(m => m.Groups[1].Value).Distinct().ToArray();
        Assert.Contains(flown, url => !cached.ContainsKey(url));
        Assert.True(cached.Values.Sum(e => e.Size) <= limit, $"{cached.Values.Sum(e => e.Size)} bytes cached over a limit of {limit}");
        Assert.All(area, url => Assert.True(cached.TryGetValue(url, out var entry) && File.Exists(Path.Combine(data, "Cache", entry.Path)), $"{url} is no longer cached"));

        // Started again at the area's centre with the services gone: each of its near-me layers is the cache's answer.
        using var offline = Journey.Run(folder, 400, string.Empty, addresses);
        var restart = offline.Log.StartsWith(before, StringComparison.Ordinal) ? offline.Log[before.Length..] : offline.Log;
        Assert.Contains("Connection refused", restart);
        Assert.Contains(Journey.EnteredMain, restart);
        foreach (var kind in new[] { "digital elevation model", "points of interest", "roads", "trails", "rivers" })
        {
            Assert.DoesNotContain("Could not load " + kind, restart);
        }
        Assert.DoesNotContain("Couldn't parse dataset response", restart);
        var terrain = area.Count(url => url.Contains("/dem", StringComparison.Ordinal));
        Assert.Equal(terrain, restart.Split("DEM data: {").Length - 1);
        var pill = new System.Numerics.Vector2(window.X + AppChrome.OfflineOffset.X - AppChrome.OfflineSize.X, AppChrome.OfflineOffset.Y);
        var warning = Journey.Count(offline.LoadScreenshot(), pill, AppChrome.OfflineSize, p => p.R > 180 && p.G < 90 && p.B < 90);
        Assert.True(warning > 500, $"only {warning} pixels of the offline sign");
    }

    /// <summary>The disk cache's index as the next start reads it: each address with its file and size.</summary>
    private static Dictionary<string, (string Path, long Size)> cachedEntries(string data)
    {
        var entries = new Dictionary<string, (string Path, long Size)>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Path.Combine(data, "CacheIndex.jsonl")).Where(l => l.EndsWith('}')))
        {
            var change = JsonDocument.Parse(line).RootElement;
            if (change.TryGetProperty("put", out var put))
            {
                entries[put.GetString()!] = (change.GetProperty("path").GetString()!, change.GetProperty("size").GetInt64());
            }
            else if (change.TryGetProperty("remove", out var removed) && entries.TryGetValue(removed.GetString()!, out var entry) && entry.Path == change.GetProperty("path").GetString())
            {
                entries.Remove(removed.GetString()!);
            }
            else if (change.TryGetProperty("clear", out _))
            {
                entries.Clear();
            }
        }
        return entries;
    }

    /// <summary>The addresses of the one downloaded area, from the list of areas.</summary>
    private static string[] areaUrls(string data)
    {
        var areas = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, OfflineAreas.FileName))).RootElement;
        return [.. Assert.Single(areas.EnumerateArray()).GetProperty("Urls").EnumerateArray().Select(u => u.GetString()!)];
    }
}
