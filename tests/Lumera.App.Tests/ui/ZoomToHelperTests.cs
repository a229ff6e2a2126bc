/*
 * Checks how ZoomToHelper tells the user the distance to the loaded data and when it offers to
 * zoom there. The constructor wires the helper to a fixed location, a dataset manager, a text, a
 * prompt and two events; a test then puts datasets into the manager and runs frames until the
 * helper's next check. That check comes about once a second, which is ten frames here, so 11
 * frames from the start include the first one. The two events write their names to a shared list,
 * which makes their order visible.
 */
using System.Globalization;
using Halcyonworks.Events;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class ZoomToHelperTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly DatasetManager manager;
    private readonly GpsPosition gps;
    private readonly TextView distance;
    private readonly SceneObject prompt;
    private readonly ZoomToHelper helper;
    private readonly List<string> raised = [];
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ZoomToHelperTests()
    {
        // The expected texts have a decimal point, and activate writes floats into JSON in the
        // current culture, where a decimal comma would break the array. Dispose puts the old
        // culture back.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The device stands at latitude 0, longitude 0. Data at northing 1234 is expected 1.2 km
        // away, so coordinates in these tests can be read as metres from the device.
        var location = new FixedLocationSource(0, 0);
        Devices.Location(test.Game).Current = location;
        location.Start();
        // Made disabled and used as a holder of data: the tests fill activeDatasets themselves.
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        gps = new SceneObject("Player").AddComponent<GpsPosition>(g =>
        {
            g.Enabled = false;
            g.useGps = true;
        });
        distance = new SceneObject("Distance").AddComponent<TextView>();
        prompt = new SceneObject("Zoom Prompt");
        prompt.SetActive(false);
        var gpsEvent = new GameEvent();
        var cameraEvent = new GameEvent();
        listen(gpsEvent, "gps");
        listen(cameraEvent, "camera");
        helper = new SceneObject("Zoom Helper").AddComponent<ZoomToHelper>(z =>
        {
            z.datasetManager = manager;
            z.gpsPosition = gps;
            z.distanceInfoText = distance;
            z.promptUserToZoomModal = prompt;
            z.disableGpsEvent = gpsEvent;
            z.disableCameraEvent = cameraEvent;
        });
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        test.Dispose();
    }

    [Fact]
    public void FarDataGetsItsDistanceAndThePromptOnceForEachNewBox()
    {
        activate("a", 0, 1234);
        test.Frames(11);
        Assert.Equal("1.2 km from the center of your data.", distance.Text);
        Assert.True(prompt.ActiveSelf);

        // Stands for the user dismissing the prompt. Two more checks pass over the same box and
        // must not open it again.
        helper.ShowPromptModal(false);
        test.Frames(20);
        Assert.False(prompt.ActiveSelf);

        // The box around both points has its center at 20, 1267 instead of 0, 1234, so it counts
        // as new and the prompt returns.
        activate("b", 40, 1300);
        test.Frames(10);
        Assert.True(prompt.ActiveSelf);
    }

    [Fact]
    public void DataThatCannotBePlacedDoesNotMoveTheCenterAndThePromptClosesWhenNoDataIsLeft()
    {
        activate("a", 0, 1234);
        // This dataset has no points, and the next one has a point with two coordinates only.
        // Neither may shift the center, so the distance stays at 1.2 km.
        manager.activeDatasets["empty"] = Dataset.FromJson("{}");
        manager.activeDatasets["short"] = Dataset.FromJson("""{"lines": [{"points": [[5, 5]]}]}""");
        test.Frames(11);
        Assert.Equal("1.2 km from the center of your data.", distance.Text);
        Assert.True(prompt.ActiveSelf);

        // The two datasets that cannot be placed remain in the manager, yet this must count as
        // having no data.
        manager.activeDatasets.Remove("a");
        test.Frames(10);
        Assert.Equal(string.Empty, distance.Text);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void LeavingTheGpsPositionShowsInTheTextAndNearDataOffersNoPrompt()
    {
        gps.useGps = false;
        activate("a", 0, 80);
        test.Frames(11);
        // 80 m is 0.08 km, shown as 0.1 with one decimal. The addition in brackets comes from
        // useGps being false.
        Assert.Equal("0.1 km from the center of your data. (zoomed to view data)", distance.Text);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void ChecksRunOnceASecondAndNoDataEmptiesTheText()
    {
        distance.Text = "old";
        // Nine frames end just before the first check and two more go past it, so the old text
        // must survive the first wait only.
        test.Frames(9);
        Assert.Equal("old", distance.Text);
        test.Frames(2);
        Assert.Equal(string.Empty, distance.Text);
    }

    [Fact]
    public void WithoutARunningLocationServiceTheTextStaysAndNoPromptIsOffered()
    {
        Devices.Location(test.Game).Current.Stop();
        distance.Text = "old";
        // Far enough for a prompt, as 1234 was in the other tests, so its absence comes from the
        // stopped service.
        activate("a", 0, 5000);
        test.Frames(11);
        Assert.Equal("old", distance.Text);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void ABoxSmallerThanTheMinimumCountsAsTheMinimumWhenComparing()
    {
        // One point: a box of size zero, compared as 10 m each way around it.
        activate("a", 0, 1234);
        test.Frames(11);
        // Extents are half sizes, so the box is 20 m wide. In the center below, the northing is
        // found in Z.
        Assert.Equal(new System.Numerics.Vector3(10), helper.lastKnownDatasetsBounds.Extents);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 1234), helper.lastKnownDatasetsBounds.Center);
    }

    [Fact]
    public void ZoomingHidesThePromptAndLeavesTheGpsBeforeTheCamera()
    {
        prompt.SetActive(true);
        helper.ZoomTo();
        Assert.False(prompt.ActiveSelf);
        // The list compares order too: the camera event first would fail.
        Assert.Equal(["gps", "camera"], raised);
    }

    /// <summary>
    /// Makes a dataset of one point, or replaces the one with the same id. In the $$ string doubled
    /// braces insert a value and single ones are plain JSON.
    /// </summary>
    private void activate(string id, float easting, float northing) =>
        manager.activeDatasets[id] = Dataset.FromJson($$"""{"points": [{"point": [{{easting}}, {{northing}}, 0]}]}""");

    private void listen(GameEvent gameEvent, string name)
    {
        var listener = new SceneObject(name).AddComponent<GameEventListener>(l => l.subject = gameEvent);
        listener.response.Add(() => raised.Add(name));
    }
}
