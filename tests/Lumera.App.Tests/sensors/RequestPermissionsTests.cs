/*
 * Checks how RequestPermissions starts the location service, retries after failures, and reports
 * through ReadyToGo and StruckOut. AfterStart decides how each start turns out, and the length and
 * number of frames stand for the time that passes. The constructor sets up the service and the log
 * listener before start adds the component, so the first start and its message are caught too.
 */
using Lumera.App.Tests.Platform;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class RequestPermissionsTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly ScriptedLocation location = new();
    private readonly List<string> log = [];

    public RequestPermissionsTests()
    {
        Devices.Location(test.Game).Current = location;
        test.Game.Log.MessageLogged += (message, _, _) => log.Add(message);
    }

    public void Dispose() => test.Dispose();

    private RequestPermissions start() => new SceneObject("permissions").AddComponent<RequestPermissions>();

    [Fact]
    public void FailedStartsAreRetriedFiveSecondsApartThreeTimesThenTheComponentGivesUp()
    {
        location.AfterStart = LocationServiceStatus.Failed;
        var permissions = start();
        test.Frames(1, 0.5);
        Assert.Equal(1, location.Starts);

        // The failure is logged once per start, however many frames it lasts.
        test.Frames(9, 0.5);
        // Ten frames of half a second have run, the first of which made the start, so the five
        // seconds are not yet over. Two more frames bring the second start.
        Assert.Equal(1, location.Starts);
        test.Frames(2, 0.5);
        Assert.Equal(2, location.Starts);
        test.Frames(12, 0.5);
        Assert.Equal(3, location.Starts);
        Assert.False(permissions.ReadyToGo);
        Assert.True(permissions.StruckOut);

        test.Frames(40, 0.5);
        Assert.Equal(3, location.Starts);
        // After the third failure the component switches itself off, so twenty more seconds bring
        // no further start.
        Assert.False(permissions.Enabled);
        Assert.Equal(
            ["Starting up location service, 2 retries remaining.", "Starting up location service, 1 retries remaining.", "Starting up location service, 0 retries remaining."],
            log.Where(m => m.StartsWith("Starting", StringComparison.Ordinal)));
        Assert.Equal(3, log.Count(m => m == "Location service initialization failed."));
    }

    [Theory]
    [InlineData(47.3, 8.5, true)]
    [InlineData(0, 8.5, false)]
    [InlineData(47.3, 0, false)]
    public void ARunningServiceIsReadyOnlyWithAFixOffBothZeroLines(double latitude, double longitude, bool ready)
    {
        location.AfterStart = LocationServiceStatus.Running;
        location.LastFix = new LocationFix(latitude, longitude, 400, 5, 0);
        var permissions = start();
        test.Frames(2);
        Assert.Equal(ready, permissions.ReadyToGo);
        Assert.False(permissions.StruckOut);
    }

    [Fact]
    public void WaitingStrikesOutAfterSixtySecondsEvenWhileStillInitializing()
    {
        var permissions = start();
        // The wait counts from the component's first frame.
        test.Frames(60, 1);
        // The first frame starts the wait, so sixty frames of one second make 59 seconds of
        // waiting; two more take it past the limit.
        Assert.False(permissions.StruckOut);
        test.Frames(2, 1);
        Assert.True(permissions.StruckOut);
        // The service is still initializing and has not failed, so no retry is made.
        Assert.Equal(1, location.Starts);

        // A fix arriving later makes it ready; callers ask that first.
        location.Status = LocationServiceStatus.Running;
        location.LastFix = new LocationFix(47.3, 8.5, 0, 5, 0);
        test.Frames(1);
        Assert.True(permissions.ReadyToGo);
        // Striking out is not undone by the late fix, so both flags can be true at once.
        Assert.True(permissions.StruckOut);
    }

    [Fact]
    public void AMachineWithoutLocationHardwareIsAlwaysReadyAndNeverStrikesOut()
    {
        // Without hardware, neither the stopped service nor the missing fix matters, and the
        // sixty-second limit does not apply.
        location.HasHardware = false;
        location.AfterStart = LocationServiceStatus.Stopped;
        var permissions = start();
        test.Frames(100, 1);
        Assert.True(permissions.ReadyToGo);
        Assert.False(permissions.StruckOut);
    }
}
