/*
 * Checks how GpsPosition places the viewer and which places it hands to the DatasetManager. The
 * constructor installs a scripted location service and a main camera, then links the viewer to a
 * manager whose own updates are switched off. Tests set keys, touches, the fix or the datasets,
 * call frame, and read the viewer's offset, its transform and the manager's fields. The two
 * terrain tests switch the manager back on, because they need it to settle on a location first.
 */
using System.Numerics;
using Lumera.App.Tests.Platform;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class GpsPositionTests : IDisposable
{
    /// <summary>
    /// The fix that the service reports in these tests, and so the expected origin wherever GPS
    /// mode is on.
    /// </summary>
    private static readonly Epsg4326 here = new(47.3769, 8.5417);

    private readonly TestGame test = new();
    private readonly ScriptedLocation location = new() { AfterStart = LocationServiceStatus.Running };
    private readonly InputReading input = new();
    private readonly DatasetManager manager;
    private readonly GpsPosition position;

    /// <summary>
    /// The service and its fix are in place before the viewer exists, so the viewer's first frame
    /// already finds them. The status turns to Running when something calls Start.
    /// </summary>
    public GpsPositionTests()
    {
        Devices.Location(test.Game).Current = location;
        location.LastFix = new LocationFix(here.latitude, here.longitude, 400, 5, 0);
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        // The manager's own frame would consume what it is handed; these tests read it as handed.
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        position = new SceneObject("Viewer").AddComponent<GpsPosition>(p =>
        {
            p.datasetManager = manager;
            p.useGps = true;
        });
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Input is handed over before the frame runs, so keys and touches set by a test count in that
    /// same frame. Keys stay down until the test removes them from the reading.
    /// </summary>
    private void frame(double seconds = 0.1)
    {
        test.Game.Input.Update(input);
        test.Frames(1, seconds);
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 200f)]
    public void TheKeyboardFliesTwentyMetresASecondOrTenTimesThatWithShift(bool shift, float metres)
    {
        // D moves along +X and W along +Z. Ten frames of 0.1 seconds make one second, and each
        // axis gets the full 20 metres: holding both keys does not shorten the diagonal.
        input.KeysDown.Add(Key.D);
        input.KeysDown.Add(Key.W);
        if (shift)
        {
            input.KeysDown.Add(Key.RightShift);
        }
        for (var i = 0; i < 10; i++)
        {
            frame();
        }
        Assert.Equal(metres, position.UserOffset.X, 3);
        Assert.Equal(0, position.UserOffset.Y);
        Assert.Equal(metres, position.UserOffset.Z, 3);
    }

    [Fact]
    public void APinchMovesAlongTheViewOnlyFromItsSecondFrameAndOneFingerEndsIt()
    {
        var camera = Camera.Main(test.Game)!;
        // The view is tilted 45° downwards, so a movement along it has equal parts down and
        // forward, and a movement kept to the ground would fail the check on Y.
        camera.Transform.LookAt(new Vector3(0, -1, 1));
        void touches(params float[] xs)
        {
            input.Touches.Clear();
            input.Touches.AddRange(xs.Select((x, i) => (i, new Vector2(x, 300))));
        }

        // The first frame of a pinch has no earlier distance to compare with, so it stores 200 and
        // moves nothing.
        touches(100, 300);
        frame();
        Assert.Equal(Vector3.Zero, position.UserOffset);
        Assert.Equal(200f, position.lastPinchDistance);

        // Spread by 20 px in a tenth of a second: 20 × 0.1 × 10 along the view, its downward part included.
        touches(90, 310);
        frame();
        // The distance grows from 200 to 220, so the offset becomes about (0, −14.14, 14.14),
        // which is 20 long.
        var along = Vector3.Normalize(new Vector3(0, -1, 1)) * 20f;
        Assert.Equal(along.X, position.UserOffset.X, 3);
        Assert.Equal(along.Y, position.UserOffset.Y, 3);
        Assert.Equal(along.Z, position.UserOffset.Z, 3);

        // Lifting a finger sets the stored distance back to null. Were 220 kept, the next pinch at
        // 600 would count as a spread of 380 pixels and throw the viewer forward.
        touches(90);
        frame();
        Assert.Null(position.lastPinchDistance);

        // A new pinch starts afresh, however far apart its fingers land.
        touches(0, 600);
        frame();
        Assert.Equal(along.Z, position.UserOffset.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchingModeResetsTheOffsetEvenToTheSameMode(bool toGps)
    {
        // The viewer starts in GPS mode, so the true case switches to the mode it is already in.
        position.userOffset = new Vector3(5, 6, 7);
        if (toGps)
        {
            position.EnableGps();
        }
        else
        {
            position.DisableGps();
        }
        Assert.Equal(toGps, position.useGps);
        Assert.Equal(Vector3.Zero, position.UserOffset);
    }

    [Fact]
    public void TheLivePositionIsTheFixWhileTheServiceRunsAndZeroOtherwise()
    {
        // Neither the offset nor the mode has a part in this result. Before the first frame the
        // service has not been started, which gives zero; after a failure the result is zero
        // again, although the last fix is still there.
        position.userOffset = new Vector3(100, 0, 100);
        position.useGps = false;
        Assert.Equal(new Epsg4326(0, 0), position.GetLivePlayerLatLongPosition());
        frame();
        Assert.Equal(here, position.GetLivePlayerLatLongPosition());
        location.Status = LocationServiceStatus.Failed;
        Assert.Equal(new Epsg4326(0, 0), position.GetLivePlayerLatLongPosition());
    }

    [Fact]
    public void WithoutARunningServiceTheViewerStaysAndNothingIsPassedOn()
    {
        // A fix is already set on the service, so it is the status that holds the viewer back
        // here.
        location.AfterStart = LocationServiceStatus.Initializing;
        position.Transform.LocalPosition = new Vector3(1, 2, 3);
        frame();
        Assert.Equal(new Vector3(1, 2, 3), position.Transform.LocalPosition);
        Assert.Null(manager.loadGenericDatasetsLocation);
    }

    [Fact]
    public void InGpsModeTheViewerGlidesHalfWayEachFrameTowardsTheFixAboveTheOriginAtEyeHeight()
    {
        var metres = here.ToEpsg3857();
        // The origin lies 10 m west and 20 m south of the fix, so the fix is at (10, 400, 20) from
        // it, 400 being the altitude. Floats near six million are half a metre apart, so the
        // northing is rounded and the comparison needs a wide tolerance.
        manager.origin = new Vector3((float)metres.easting - 10, 0, (float)metres.northing - 20);
        frame();
        // The eye height is added after scaling, so it is in scene units and not in metres.
        var target = new Vector3(10, 400, 20) * GlobalTransform.defaultScale + new Vector3(0, manager.playerHeight, 0);
        assertNear(target * 0.5f, position.Transform.LocalPosition, 0.6f);
        frame();
        // Each frame covers half of what is left: 0.5 after the first, then 0.5 + 0.25 = 0.75.
        assertNear(target * 0.75f, position.Transform.LocalPosition, 0.6f);
    }

    [Fact]
    public void FlyingAwayMovesTheNearMeAreaButNotTheOriginHandedOn()
    {
        input.KeysDown.Add(Key.D);
        for (var i = 0; i < 5; i++)
        {
            frame();
        }
        // Five frames of 0.1 seconds at 20 metres a second give 10 metres. The offset goes into
        // the location used for nearby data, while the origin stays at the bare fix.
        Assert.Equal(here, manager.loadGenericDatasetsOrigin);
        Assert.Equal(here.WithOffsetInMeters(position.UserOffset), manager.loadGenericDatasetsLocation);
        Assert.Equal(10f, position.UserOffset.X, 3);
    }

    [Fact]
    public void InViewDataModeTheViewerGoesToTheCentreOfTheActiveDatasetsPlusTheOffset()
    {
        // Switching the mode clears the offset, so the offset has to be set after this call. With
        // no active datasets there is no centre, and nothing is handed on.
        position.DisableGps();
        frame();
        Assert.Null(manager.loadGenericDatasetsLocation);

        manager.activeDatasets["a"] = Dataset.FromJson("""{"points": [{"point": [950000, 6000000, 100]}, {"point": [951000, 6002000, 300]}]}""");
        position.userOffset = new Vector3(30, 0, 40);
        frame();
        // Midway between the two points lie easting 950500, northing 6001000 and altitude 200; the
        // offset of 30 and 40 metres then gives 950530 and 6001040.
        var centre = new Epsg3857(950500, 6001000).ToEpsg4326();
        Assert.Equal(centre, manager.loadGenericDatasetsOrigin);
        Assert.Equal(centre.WithOffsetInMeters(new Vector3(30, 0, 40)), manager.loadGenericDatasetsLocation);
        var target = (new Vector3(950530, 200, 6001040) - manager.Origin) * GlobalTransform.defaultScale + new Vector3(0, manager.playerHeight, 0);
        // The frame without datasets left the viewer where it was, so this one covers the first
        // half of the way. The tolerance grows with the distance, as float rounding does.
        assertNear(target * 0.5f, position.Transform.LocalPosition, target.Length() * 1e-6f);
    }

    [Fact]
    public void LoadedTerrainReplacesTheAltitudeAndTheOffsetNoLongerLiftsTheViewer()
    {
        var debug = new SceneObject("debug").AddComponent<TextView>();
        position.debugText = debug;
        // The manager reloads around the first place it is handed once its stylesheets are in.
        manager.configsFinishedLoading = true;
        manager.loadedUserProfile = true;
        manager.Enabled = true;
        frame();
        frame();
        Assert.Equal(here, manager.lastLocation);
        var metres = here.ToEpsg3857();
        var cell = here.ToS2CellIdToken(12);
        // The model is listed under the level 12 cell that holds the fix. Its second point, 3 m
        // east and 2 m south, is nearest, so the ground is 433 and not 900.
        manager.digitalElevationModels.Add(Dataset.FromJson($$"""
            {"s2": ["{{cell}}"], "points": [
              {"point": [{{metres.easting + 500}}, {{metres.northing}}, 900]},
              {"point": [{{metres.easting + 3}}, {{metres.northing - 2}}, 433]}]}
            """));
        position.userOffset = new Vector3(0, 50, 0);
        // Earlier frames have already moved the viewer; starting again from zero makes one frame's
        // half step equal to half the target height.
        position.Transform.LocalPosition = Vector3.Zero;
        frame();
        // The 50 m upward offset is missing from this sum: once terrain gives the height, the
        // offset no longer counts.
        var height = (433 - manager.Origin.Y) * GlobalTransform.defaultScale + manager.playerHeight;
        Assert.Equal(height * 0.5f, position.Transform.LocalPosition.Y, 2);
        Assert.StartsWith($"Lat/Long {here.latitude}, {here.longitude}\nS2 {cell},\nUTM X/Y/Z <", debug.Text);
    }

    [Fact]
    public void OnASlopeTheViewerStandsOnTheTerrainSurfaceNotAtItsNearestVertex()
    {
        manager.configsFinishedLoading = true;
        manager.loadedUserProfile = true;
        manager.Enabled = true;
        frame();
        frame();
        var metres = here.ToEpsg3857();
        var (e, n) = (metres.easting, metres.northing);
        // Rising 50 m northwards over 50 m: 10 m north of the lower edge the ground is 10 m above the nearest vertex.
        manager.digitalElevationModels.Add(Dataset.FromJson($$"""
            {"s2": ["{{here.ToS2CellIdToken(12)}}"], "shapes": [{"type": "terrain",
              "vertices": [[{{e - 10}}, {{n - 10}}, 100], [{{e + 40}}, {{n - 10}}, 100], [{{e - 10}}, {{n + 40}}, 150], [{{e + 40}}, {{n + 40}}, 150]],
              "indices": [0, 2, 1, 1, 2, 3]}]}
            """));
        // After thirty halvings less than a billionth of the way is left, so the final height can
        // be compared directly.
        for (var i = 0; i < 30; i++)
        {
            frame();
        }
        // The ground is 100 at the southern edge and rises one metre per metre, so it is 110 at
        // the fix, while the nearest corner is at 100.
        var height = (110 - manager.Origin.Y) * GlobalTransform.defaultScale + manager.playerHeight;
        Assert.Equal(height, position.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// Compares by straight-line distance, so one tolerance covers the three axes together, and a
    /// failure shows both vectors.
    /// </summary>
    private static void assertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
