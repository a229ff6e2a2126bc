using System.Numerics;
using System.Text.Json.Nodes;

namespace Lumera.EndToEnd.Tests;

/// <summary>A person's own file dropped on the window: a broken one refused, a good one drawn, coloured and identified; after a restart it is still there, and Remove takes it away.</summary>
public sealed class DeviceDataJourneyTests
{
    // After the three demo projects.
    private const int onThisDevice = 3;

    // The well drawn at the front right of the grid, just below the horizon.
    private static readonly Vector2 aWell = new(958, 362);

    [Fact]
    public void ADroppedFileIsDrawnColouredAndIdentifiedAndStaysUntilRemoved()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var wells = Path.Combine(folder, "wells.geojson");
        File.WriteAllText(wells, wellsGeoJson());
        var broken = Path.Combine(folder, "broken.geojson");
        File.WriteAllText(broken, "{\"type\":\"FeatureCollection\",\"features\":[");

        var script = Journey.SignIn()
            + $"200 drop {broken}\n"
            + $"230 drop {wells}\n"
            + Journey.Click(300, Journey.AttributesButton)
            + Journey.Click(330, Journey.AttributeRow(0))
            + Journey.Click(360, Journey.AttributesButton)
            + Journey.Click(420, aWell);
        // Not disposed: its folder is the restart's, removed with it.
        var first = Journey.Run(folder, 480, script);
        var log = first.Log;

        // The broken file is refused by name and leaves nothing behind: only the wells are listed.
        Assert.Contains("Error     broken.geojson (feature 1): ", log);
        var kept = Path.Combine(folder, "data", DeviceProject.FolderName);
        Assert.Single(JsonNode.Parse(File.ReadAllText(Path.Combine(kept, "datasets.json")))!.AsArray());
        Assert.Contains("Imported 36 features from wells.geojson (layer wells, EPSG:4326)", log);
        Assert.Contains("toggle attribute = depth", log);
        Assert.Contains("Identified point \"well ", log);
        var shot = first.LoadScreenshot();
        // The wells along the horizon in every bucket's colour.
        for (var i = 0; i < 5; i++)
        {
            var hits = Journey.Count(shot, new Vector2(0, 300), new Vector2(1280, 100), Journey.Buckets[i]);
            Assert.True(hits > 30, $"only {hits} pixels of bucket {i} in the view");
        }
        // The feature panel's title in white at the top left.
        var panel = AppChrome.IdentifyOffset;
        var title = Journey.Count(shot, panel + new Vector2(14, 12), new Vector2(110, 24), p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(title > 40, $"only {title} white pixels where the well's name should be");

        // The remembered user comes back to the same data folder: the wells are listed, switch on, and go with Remove.
        // The button sits in the row's middle, its right edge short of the switch; rows end 6 pixels inside the drawer.
        var remove = new Vector2(SelectionPanels.DrawerWidth - 6 + RemoveDeviceDatasetButton.Offset.X - (RemoveDeviceDatasetButton.Size.X / 2), Journey.DatasetRow(onThisDevice, 0).Y);
        var restart = Journey.Click(200, Journey.ProjectsButton)
            + Journey.Click(240, Journey.ProjectRow(onThisDevice))
            + Journey.Click(300, Journey.DatasetRow(onThisDevice, 0))
            + Journey.Click(400, remove);
        using var second = Journey.Run(folder, 440, restart);
        var again = second.Log[log.Length..];
        Assert.Contains(Journey.EnteredMain, again);
        Assert.Contains("toggle project = On this device, dataset = wells", again);
        Assert.Contains("Removed wells from this device.", again);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(kept, "datasets.json")));
        Assert.Equal(["datasets.json"], Directory.GetFiles(kept).Select(Path.GetFileName));
    }

    // 36 wells 40 to 100 m north of the demo place, 20 m apart, their depths in five steps: every bucket has some.
    private static string wellsGeoJson()
    {
        var features = new JsonArray();
        for (var i = 0; i < 36; i++)
        {
            var (east, north) = (((i / 4) - 4) * 20.0, 40 + ((i % 4) * 20.0));
            features.Add(new JsonObject
            {
                ["type"] = "Feature",
                ["properties"] = new JsonObject { ["name"] = $"well {i}", ["depth"] = ((i % 5) * 10) + 3 },
                ["geometry"] = new JsonObject
                {
                    ["type"] = "Point",
                    ["coordinates"] = new JsonArray(8.5417 + (east / (111320 * Math.Cos(47.3769 * Math.PI / 180))), 47.3769 + (north / 111320)),
                },
            });
        }
        return new JsonObject { ["type"] = "FeatureCollection", ["features"] = features }.ToJsonString();
    }
}
