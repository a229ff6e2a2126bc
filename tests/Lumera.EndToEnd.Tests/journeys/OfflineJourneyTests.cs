using System.Numerics;

namespace Lumera.EndToEnd.Tests;

/// <summary>A restart with the services gone: the remembered user enters "Main", the dataset and the near-me layers seen before come from the cache, the offline sign is on.</summary>
public sealed class OfflineJourneyTests
{
    // City mobility's third dataset, Stops.
    private const int mobility = 1, stops = 2;

    [Fact]
    public async Task ARestartWithTheServicesUnreachableShowsWhatWasSeenFromTheCache()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        // Services of the test's own, so that the restart can use the same addresses after they stopped: the cache knows reads by address.
        var services = await Journey.StartServicesAsync(folder);
        var addresses = Journey.AddressSwitches(services);
        var openStops = Journey.Click(0, Journey.ProjectsButton) + Journey.Click(40, Journey.ProjectRow(mobility)) + Journey.Click(80, Journey.DatasetRow(mobility, stops));
        string from(int frame, string steps) => string.Concat(steps.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var parts = s.Split(' ', 2);
            return $"{int.Parse(parts[0]) + frame} {parts[1]}\n";
        }));
        string before;
        try
        {
            // Not disposed: its folder is the restart's, removed with it.
            var online = Journey.Run(folder, 400, Journey.SignIn() + from(200, openStops), addresses);
            before = online.Log;
            Assert.Contains("toggle project = City mobility, dataset = Stops", before);
        }
        finally
        {
            await services.DisposeAsync();
        }

        // The restart waits for its connections to be refused before it enters "Main": slack for a busy machine.
        using var offline = Journey.Run(folder, 400, from(200, openStops), addresses);
        var log = offline.Log;
        // The log file may go on from the first run's.
        var restart = log.StartsWith(before, StringComparison.Ordinal) ? log[before.Length..] : log;

        Assert.Contains("Connection refused", restart);
        Assert.Contains(Journey.EnteredMain, restart);
        Assert.Contains("User Projects: [", restart);
        Assert.Contains("DEM data: {", restart);
        Assert.Contains("toggle project = City mobility, dataset = Stops", restart);
        Assert.DoesNotContain("Could not load user dataset", restart);
        // The offline sign in the top bar.
        var pill = new Vector2(Journey.Window.X + AppChrome.OfflineOffset.X - AppChrome.OfflineSize.X, AppChrome.OfflineOffset.Y);
        var warning = Journey.Count(offline.LoadScreenshot(), pill, AppChrome.OfflineSize, p => p.R > 180 && p.G < 90 && p.B < 90);
        Assert.True(warning > 500, $"only {warning} pixels of the offline sign");
    }
}
