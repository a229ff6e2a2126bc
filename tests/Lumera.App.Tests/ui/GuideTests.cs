/*
 * Checks the arithmetic of bearings and distances, and then the guide panel that shows them. A
 * target is given with GuideTo, either as a position or as a feature, and the panel works out its
 * distance, bearing and arrow again as frames run. The target ends on arrival or by Escape, and it
 * has to outlive a move of the origin. The camera marked as main stands for the viewer.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class GuideTests
{
    /// <summary>
    /// The bearing depends on east and north alone; the two heights, 1 and 9, differ to show that
    /// they are ignored. For 10 west and 10.5 north the angle from north is about 43.6 degrees to
    /// the left, so 360 - 43.6 = 316.4. Two equal positions give 0 and N.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, "N")]
    [InlineData(10, 10, 45, "NE")]
    [InlineData(10, 0, 90, "E")]
    [InlineData(0, -10, 180, "S")]
    [InlineData(-10, 0, 270, "W")]
    [InlineData(-10, 10.5f, 316.4f, "NW")]
    [InlineData(0, 0, 0, "N")]
    public void BearingsRunClockwiseFromNorth(float east, float north, float degrees, string point)
    {
        var bearing = Bearing.Degrees(new Vector3(5, 1, 5), new Vector3(5 + east, 9, 5 + north));
        Assert.Equal(degrees, bearing, 1);
        Assert.Equal(point, Bearing.CompassPoint(bearing));
    }

    /// <summary>
    /// Rounding must not show a full circle: 359.7 becomes 0, not 360. From a kilometre on, one
    /// decimal is kept, so 1234 m reads 1.2 km. The compass point is the nearest of eight, so 44
    /// falls to NE and 210 to SW.
    /// </summary>
    [Theory]
    [InlineData(999.4f, 359.7f, "999 m · 0° N")]
    [InlineData(1234, 44, "1.2 km · 44° NE")]
    [InlineData(12.6f, 210, "13 m · 210° SW")]
    public void TheDistanceReadsInMetresBelowAKilometre(float metres, float degrees, string text) =>
        Assert.Equal(text, Bearing.Describe(metres, degrees));

    [Fact]
    public void TheGuidePointsAtTheTargetUntilTheViewerArrivesWithinFiveMetres()
    {
        using var screen = new ScreenGame();
        var logged = new List<string>();
        screen.Game.Log.MessageLogged += (message, _, _) => logged.Add(message);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var guide = GuidePanel.Build(screen.Root, null);
        screen.Frames(1);
        var panel = guide.panel!;
        Assert.False(panel.ActiveSelf);

        // 100 m east of a viewer looking north: the arrow turns a quarter right.
        guide.GuideTo("Hydrant 7", GlobalTransform.TransformPoint(new Vector3(100, 0, 0)));
        screen.Frames(1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(100, guide.Metres!.Value, 2);
        Assert.Equal(90, guide.BearingDegrees, 2);
        // The arrow turns relative to the viewer's heading: the bearing is 90 and the camera faces
        // north at 0, which leaves 90.
        Assert.Equal(90, guide.arrow!.Rotation, 2);
        Assert.Equal("100 m · 90° E", guide.distance!.Text);
        Assert.Equal("Hydrant 7", guide.title!.Text);

        // Facing it, the arrow points straight ahead; the distance falls as the viewer walks.
        camera.Transform.LookAt(GlobalTransform.TransformPoint(new Vector3(100, 0, 0)));
        camera.Transform.Position = GlobalTransform.TransformPoint(new Vector3(60, 0, 0));
        screen.Frames(1);
        Assert.Equal(40, guide.Metres!.Value, 2);
        Assert.Equal(0, guide.arrow.Rotation, 2);

        // 100 - 95.5 leaves 4.5 m, inside the five-metre limit, so the guide clears its target,
        // hides the panel and logs the arrival.
        camera.Transform.Position = GlobalTransform.TransformPoint(new Vector3(95.5f, 0, 0));
        screen.Frames(1);
        Assert.Null(guide.Name);
        Assert.Null(guide.Metres);
        Assert.False(panel.ActiveSelf);
        Assert.Contains("Arrived at \"Hydrant 7\"", logged);
    }

    /// <summary>
    /// The scripted key presses fall at 3 and 6. The first four frames cover just the first press,
    /// while the field is selected, and three more frames bring in the second, after the selection
    /// is cleared.
    /// </summary>
    [Fact]
    public void EscClearsTheTargetUnlessAFieldHasTheKeyboard()
    {
        using var screen = new ScreenGame("3 key Escape\n6 key Escape\n");
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var guide = GuidePanel.Build(screen.Root, null);
        var field = ControlFactory.CreateInputField(screen.Root, "Search", "", new Vector2(200, 30));
        // The target is far off, so arriving cannot be what clears it.
        guide.GuideTo("Hydrant 7", new Vector3(0, 0, 1000));
        ControlEventSystem.Of(screen.Game)!.SetSelected(field);
        screen.Frames(4);
        Assert.Equal("Hydrant 7", guide.Name);

        ControlEventSystem.Of(screen.Game)!.SetSelected(null);
        screen.Frames(3);
        Assert.Null(guide.Name);
        Assert.False(guide.panel!.ActiveSelf);
    }

    /// <summary>
    /// One guide follows a feature and the other a bare position, because the two survive the move
    /// differently: the feature's scene object is destroyed and built again, while the position has
    /// to be carried over to the new origin.
    /// </summary>
    [Fact]
    public void TheGuideKeepsItsTargetWhenTheOriginMovesAndTheDatasetIsBuiltAnew()
    {
        using var screen = new ScreenGame();
        Prefabs.Register(screen.Game);
        new SceneObject("Labels");
        var data = new SceneObject("Dataset Container");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.datasetContainer = data.Transform;
        });
        var dataset = Dataset.FromJson("""{"id": "h", "points": [{"name": "Hydrant", "point": [0, 300, 0]}]}""");
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet([]), null);
        var pointGuide = GuidePanel.Build(screen.Root, manager);
        var featureGuide = GuidePanel.Build(screen.Root, manager);
        screen.Frames(3);
        featureGuide.GuideTo("Hydrant", data.GetComponentInChildren<FeatureHandle>()!);
        pointGuide.GuideTo("Map point", GlobalTransform.TransformPoint(new Vector3(400, 0, 0)));
        screen.Frames(1);
        Assert.Equal(300, featureGuide.Metres!.Value, 1);
        Assert.Equal(400, pointGuide.Metres!.Value, 1);

        // The viewer walks 200 m north; the origin follows and the dataset is built again around it.
        var moved = new Vector3(0, 0, 200);
        // The manager's origin and the rebuilt dataset must use the same vector, and the camera
        // goes to zero because that is now the place 200 m north.
        manager.origin = moved;
        dataset.Destroy();
        dataset.Instantiate(moved, data.Transform, new Stylesheet([]), null);
        camera.Transform.Position = Vector3.Zero;
        screen.Frames(12);

        // The hydrant was 300 m north, so 300 - 200 = 100 m remain, still due north. The map point
        // is now 400 m east and 200 m south, about 447 m away.
        Assert.Equal(100, featureGuide.Metres!.Value, 1);
        Assert.Equal(0, featureGuide.BearingDegrees, 1);
        Assert.Equal(MathF.Sqrt((400 * 400) + (200 * 200)), pointGuide.Metres!.Value, 1);
    }
}
