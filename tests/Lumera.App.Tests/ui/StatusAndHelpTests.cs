/*
 * Tests the status line's wording and the help panel's keys. The wording is checked by calling
 * StatusLine.Describe with a stub location service, so no game is needed; the keys run through a
 * scripted game, one frame at a time.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class StatusAndHelpTests
{
    /// <summary>
    /// An accuracy of 4.6 is rounded to ±5 m, NaN means a fix of unknown accuracy, and null means
    /// no fix at all. Sizes step by 1024: 1536 bytes read 1.5 KB.
    /// </summary>
    [Theory]
    [InlineData(LocationServiceStatus.Running, 4.6, true, 0L, "Location: gpx walk.gpx · ±5 m     Online     Cache: 0 B")]
    [InlineData(LocationServiceStatus.Running, double.NaN, false, 1536L, "Location: gpx walk.gpx · accuracy unknown     Offline     Cache: 1.5 KB")]
    [InlineData(LocationServiceStatus.Initializing, null, true, 3L * 1024 * 1024, "Location: gpx walk.gpx · waiting for a fix     Online     Cache: 3.0 MB")]
    [InlineData(LocationServiceStatus.Failed, null, true, 10L, "Location: gpx walk.gpx · unavailable     Online     Cache: 10 B")]
    [InlineData(LocationServiceStatus.Stopped, null, true, 10L, "Location: gpx walk.gpx · off     Online     Cache: 10 B")]
    [InlineData(LocationServiceStatus.Stopped, null, true, 10L, "Location: gpx walk.gpx · off     Online     Cache: 10 B     Camera: a.txt: it is not a video that can be played", "a.txt: it is not a video that can be played")]
    public void TheStatusLineSaysWhereTheLocationComesFromHowExactItIsTheOnlineStateTheCacheSizeAndACameraProblem(
        LocationServiceStatus status, double? accuracy, bool online, long cacheBytes, string expected, string? cameraProblem = null)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, which some cultures would print as a comma. The
        // finally block puts the earlier culture back even when the assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // NaN is still a value, so it produces a fix; only null leaves the service without
            // one.
            var source = new StubLocation(status, accuracy is { } a ? new LocationFix(47, 8, 400, a, 0) : null);
            Assert.Equal(expected, StatusLine.Describe(source, online, cacheBytes, cameraProblem));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void F1ShowsAndHidesTheHelpAndEscHidesIt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        using var screen = new ScreenGame("2 key F1\n4 key F1\n6 key F1\n8 key Escape\n10 key Escape", folder);
        var panel = new SceneObject("Help");
        panel.SetActive(false);
        // The component sits on an object of its own, so hiding the panel does not deactivate the
        // component that must show it again.
        new SceneObject("Key Help").AddComponent<KeyHelp>(k => k.panel = panel);
        // One entry per frame, from frame 1. F1 flips the panel at 2, 4 and 6, Escape hides it at
        // 8, and the Escape at 10 finds it hidden and must leave it so.
        bool[] expected = [false, true, true, false, false, true, true, false, false, false];
        foreach (var shown in expected)
        {
            screen.Frames(1);
            Assert.Equal(shown, panel.ActiveSelf);
        }
    }

    /// <summary>
    /// Reports the status and fix it was given, unchanged by Start and Stop, so each row of the
    /// theory fully decides what is described.
    /// </summary>
    private sealed class StubLocation(LocationServiceStatus status, LocationFix? fix) : ILocationService
    {
        public LocationServiceStatus Status => status;

        public LocationFix? LastFix => fix;

        public bool HasHardware => true;

        public string Description => "gpx walk.gpx";

        public void Start()
        {
        }

        public void Stop()
        {
        }
    }
}
