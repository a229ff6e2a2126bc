/*
 * Checks how features disappear, merge into counted markers and come back as the viewer moves or
 * the display distance changes. The constructor builds a scene with a main camera, one dataset
 * owned by the manager, one owned by nobody, and a filter that is given that manager. A test
 * places features with feature(), may move the camera with viewerAt(), runs frames, and only then
 * reads ActiveSelf or markers(), because sorting happens during frames. The two theories at the
 * end need none of that scene and call FarPointGroups and DisplayDistance directly.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Geometry;

public sealed class DisplayDistanceFilterTests : IDisposable
{
    /// <summary>
    /// Positions are given in metres but the scene is in feet, so each coordinate is multiplied by
    /// this on its way into the scene.
    /// </summary>
    private const float feet = GlobalTransform.defaultScale;

    private readonly TestGame test = new();
    private readonly Camera camera;
    private readonly DatasetManager manager;
    private readonly Transform userDataset;
    private readonly Transform nearMeLayer;

    public DisplayDistanceFilterTests()
    {
        Prefabs.Register(test.Game);
        new SceneObject(SceneObjectNames.Labels);
        camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        manager.datasetContainer = new SceneObject("Datasets").Transform;
        // Owned by the manager, so its features are subject to the filter. The roads have a null
        // owner and stay drawn even at 3,000 m.
        userDataset = dataset("Dataset - user", manager);
        nearMeLayer = dataset("Dataset - roads", null);
        new SceneObject("Filter").AddComponent<DisplayDistanceFilter>(f => f.datasetManager = manager);
        // Grouping starts at half of this, which gives the tests three bands: single features up
        // to 500 m, groups up to 1,000 m, nothing beyond.
        DisplayDistance.Of(test.Game).Meters = 1000;
    }

    public void Dispose() => test.Dispose();

    private Transform dataset(string name, DatasetManager? owner)
    {
        var container = new SceneObject(name, manager.datasetContainer);
        container.AddComponent<DatasetGeometryBuilder>(b => b.datasetManager = owner);
        return container.Transform;
    }

    /// <summary>A built feature at (east, north) metres from the scene's origin.</summary>
    private static SceneObject feature(Transform dataset, FeatureKind kind, float east, float north)
    {
        var o = new SceneObject(kind + " " + east + "," + north, dataset);
        o.AddComponent<FeatureHandle>(h => h.Kind = kind);
        // A line leaves its transform at the origin and carries its place in its points, running
        // 2,000 m east, so its distance cannot be taken from its transform.
        if (kind == FeatureKind.Line)
        {
            o.AddComponent<PolylineRenderer>(p => p.SetPoints([new Vector3(east * feet, 0, north * feet), new Vector3((east + 2000) * feet, 0, north * feet)]));
        }
        else
        {
            o.AddComponent<MeshRenderer>();
            o.Transform.Position = new Vector3(east * feet, 0, north * feet);
        }
        return o;
    }

    private void viewerAt(float east, float north) => camera.Transform.Position = new Vector3(east * feet, 0, north * feet);

    /// <summary>
    /// The query is lazy, so each call sees the scene as the latest frame left it. A count text
    /// matters only while its subject is drawn and active, and the position returned is the
    /// subject's, in scene units.
    /// </summary>
    private IEnumerable<(string Count, Vector3 At)> markers() =>
        test.Game.Scenes.FindObjectsOfType<WorldText>().Where(t => t.SceneObject.Name == "Point Group Count" && t.SubjectDrawn && t.Subject!.ActiveInHierarchy)
            .Select(t => (t.Text, t.Subject!.Transform.Position));

    /// <summary>
    /// The crowd lies 671 to 699 m away at 24° to 27° from north and so shares one group. The point
    /// at -700 is in the same band but has no neighbour, so it is drawn as itself.
    /// </summary>
    [Fact]
    public void BeyondTheDistanceUserFeaturesGoAndFarPointsOfOneDirectionAndDistanceAreOneMarkerWithTheirCount()
    {
        var near = feature(userDataset, FeatureKind.Point, 0, 100);
        var beyond = feature(userDataset, FeatureKind.Point, 0, 1200);
        var crowd = new[] { feature(userDataset, FeatureKind.Point, 300, 600), feature(userDataset, FeatureKind.Point, 320, 620), feature(userDataset, FeatureKind.Point, 280, 640) };
        var alone = feature(userDataset, FeatureKind.Point, 0, -700);
        var farShape = feature(userDataset, FeatureKind.Shape, -1500, 0);
        // Starts 2,500 m away but runs on to within about 500 m: a line is as near as its nearest point.
        var lineComingNear = feature(userDataset, FeatureKind.Line, -2500, 100);
        var farRoad = feature(nearMeLayer, FeatureKind.Point, 0, 3000);

        test.Frames(1);

        Assert.Equal(
            [true, false, false, false, false, true, false, true, true],
            new[] { near, beyond, crowd[0], crowd[1], crowd[2], alone, farShape, lineComingNear, farRoad }.Select(o => o.ActiveSelf));
        var marker = Assert.Single(markers());
        Assert.Equal("3", marker.Count);
        // The marker stands at the mean of its points: (300 + 320 + 280) / 3 = 300 east and (600 +
        // 620 + 640) / 3 = 620 north.
        Assert.Equal(new Vector3(300 * feet, 0, 620 * feet), marker.At, new Vector3EqualityComparer(0.01f));
    }

    [Fact]
    public void AsTheViewerComesNearTheGroupSplitsAndWhatWasBeyondShowsAgainOnlyOnceItHasMovedAStep()
    {
        var crowd = new[] { feature(userDataset, FeatureKind.Point, 0, 700), feature(userDataset, FeatureKind.Point, 10, 710) };
        var beyond = feature(userDataset, FeatureKind.Point, 0, 1010);
        test.Frames(1);
        Assert.Single(markers());
        Assert.False(beyond.ActiveSelf);

        // 20 m nearer brings the point within the distance, but is less than a step (5% of 500 m): nothing is sorted again.
        viewerAt(0, 20);
        test.Frames(1);
        Assert.False(beyond.ActiveSelf);

        // From here the crowd is 400 and 410 m away, nearer than the 500 m where grouping starts.
        // The other point is 710 m away, within the grouping band but alone, so it shows as
        // itself.
        viewerAt(0, 300);
        test.Frames(1);
        Assert.Empty(markers());
        Assert.All(crowd, o => Assert.True(o.ActiveSelf));
        Assert.True(beyond.ActiveSelf);
    }

    [Fact]
    public void ANewDistanceSortsAtOnceAndShowsOnlyWhatTheFilterHid()
    {
        var point = feature(userDataset, FeatureKind.Point, 0, 800);
        // Only 50 m away and switched off by the test, so a filter that activated everything in
        // range would fail the last assertion.
        var hiddenByOthers = feature(userDataset, FeatureKind.Point, 0, 50);
        hiddenByOthers.SetActive(false);
        test.Frames(1);
        Assert.True(point.ActiveSelf);

        DisplayDistance.Of(test.Game).Meters = 500;
        test.Frames(1);
        Assert.False(point.ActiveSelf);

        DisplayDistance.Of(test.Game).Meters = 5000;
        test.Frames(1);
        Assert.True(point.ActiveSelf);
        Assert.False(hiddenByOthers.ActiveSelf);
    }

    [Fact]
    public void FeaturesBuiltLaterAreSortedWithinASecondAndRemovedOnesLeaveNoMarker()
    {
        test.Frames(1);
        var late = feature(userDataset, FeatureKind.Point, 0, 2000);
        var crowd = new[] { feature(userDataset, FeatureKind.Point, 0, 700), feature(userDataset, FeatureKind.Point, 10, 710) };
        // Eleven frames of 0.1 s make 1.1 s, just over the second allowed. The viewer stands
        // still, so movement cannot be what triggers the sorting.
        test.Frames(11, 0.1);
        Assert.False(late.ActiveSelf);
        Assert.Single(markers());

        userDataset.SceneObject.Destroy();
        test.Frames(11, 0.1);
        Assert.Empty(markers());
        Assert.NotNull(crowd);
    }

    /// <summary>
    /// Sixteen sectors of 22.5° start at north, so east is sector 4 and a hair west of north is 15.
    /// The first ring ends between 749 and 751, at 1.25 times 600. Equal rings of 150 m would put
    /// 1,200 in ring 4, so ring 3 shows that they widen.
    /// </summary>
    [Theory]
    [InlineData(0, 600, 0, 0)]
    [InlineData(600, 0, 4, 0)]
    [InlineData(0, -600, 8, 0)]
    [InlineData(-600, 0, 12, 0)]
    [InlineData(-1, 600, 15, 0)]
    [InlineData(0, 749, 0, 0)]
    [InlineData(0, 751, 0, 1)]
    [InlineData(0, 1200, 0, 3)]
    public void APointsGroupIsItsSectorClockwiseFromNorthAndItsRingOfGrowingWidth(float east, float north, int sector, int ring) =>
        Assert.Equal((sector, ring), FarPointGroups.KeyOf(new Vector2(east, north), 600));

    /// <summary>
    /// Values are held between 100 and 5000, and NaN, which no comparison would catch, ends at the
    /// upper bound. The grouping distance follows as half of the held value, not of the asked one.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(2500f, 2500f)]
    [InlineData(9000f, 5000f)]
    [InlineData(float.NaN, 5000f)]
    public void TheDisplayDistanceStaysWithinItsSlidersRange(float asked, float held)
    {
        var distance = new DisplayDistance { Meters = asked };
        Assert.Equal((held, held / 2), (distance.Meters, distance.GroupBeyondMeters));
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so all vectors share one and Equals
        /// decides.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
