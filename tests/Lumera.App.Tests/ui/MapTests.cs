/*
 * Checks the map from its arithmetic up to the finished panel. MapProjection turns scene positions
 * into pixels and back, MapRaster draws into a pixel buffer, and MapResizeHandle limits the size.
 * The last test joins them: scripted input opens the map over a small dataset, the picture is read
 * pixel by pixel, and a click on it must set the guide's target.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Ui;

public sealed class MapTests
{
    private static readonly Vector2 window = new(1280, 720);

    /// <summary>
    /// The projection used below has its centre at pixel (150, 100) and 10 scene units to a pixel,
    /// so 200 units north of the viewer is 20 pixels up, at y = 80. The heading turns the picture
    /// only when the flag is true; at 90 degrees east then points up and north left.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector2> Projections => new()
    {
        { "the viewer at the centre", new Vector3(100, 7, 200), 0, false, new Vector2(150, 100) },
        { "north is up", new Vector3(100, 0, 400), 0, false, new Vector2(150, 80) },
        { "east is right", new Vector3(300, 0, 200), 0, false, new Vector2(170, 100) },
        { "north up stays so whatever the heading", new Vector3(300, 0, 200), 90, false, new Vector2(170, 100) },
        { "heading east, what lies east is up", new Vector3(300, 0, 200), 90, true, new Vector2(150, 80) },
        { "heading east, what lies north is left", new Vector3(100, 0, 400), 90, true, new Vector2(130, 100) },
        { "heading south, what lies north is down", new Vector3(100, 0, 400), 180, true, new Vector2(150, 120) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void TheMapLaysTheSceneAroundTheViewerAndBackAgain(string what, Vector3 scene, float heading, bool headingUp, Vector2 pixel)
    {
        var projection = new MapProjection(new Vector2(300, 200), new Vector3(100, 7, 200), 10, heading, headingUp);

        var at = projection.ToPixel(scene);
        Assert.True(Vector2.Distance(pixel, at) < 1e-3f, $"{what}: {at}");
        var back = projection.ToScene(at);
        // The map has no height, so only X and Z can come back. The tolerance is ten times that of
        // the pixel check because one pixel stands for 10 units.
        Assert.True(Vector2.Distance(new Vector2(scene.X, scene.Z), new Vector2(back.X, back.Z)) < 1e-2f, $"{what}: back at {back}");
    }

    [Fact]
    public void TheRasterClipsWhatFallsOutsideAndBlendsWhatIsTranslucent()
    {
        var raster = new MapRaster();
        var red = new Color(1, 0, 0);
        raster.Clear(20, 10, Color.White);

        // A road kilometres long across the map: only its crossing is drawn, row 5 from edge to edge.
        raster.Line(new Vector2(-1e6f, 5.5f), new Vector2(1e6f, 5.5f), 1, red);
        // Row 5 spans y from 5 to 6, so a line of width 1 centred on 5.5 fills just that row.
        Assert.All(Enumerable.Range(0, 20), x => Assert.Equal((255, 0, 0, 255), raster[x, 5]));
        Assert.Equal((255, 255, 255, 255), raster[0, 4]);

        // Wholly outside, or not a number: nothing, and nothing thrown.
        raster.Clear(20, 10, Color.White);
        raster.Line(new Vector2(-50, -5), new Vector2(50, -5), 3, red);
        raster.Line(new Vector2(float.NaN, 2), new Vector2(5, 2), 1, red);
        raster.Dot(new Vector2(-3, -3), 1, red);
        raster.Dot(new Vector2(float.NaN, 1), 1, red);
        // The index runs over all 200 pixels, with the remainder as column and the quotient as
        // row; each must still be white.
        Assert.Equal(20 * 10, Enumerable.Range(0, 200).Count(i => raster[i % 20, i / 20] == (255, 255, 255, 255)));

        // A dot over the corner keeps to the pixels it covers; half-clear blue over white is a pale blue.
        raster.Dot(new Vector2(0.5f, 0.5f), 1, red);
        // The dot sits in the middle of pixel (0, 0) with radius 1. The middle of (1, 1) is 1.41
        // away and still painted, that of (2, 2) at 2.83 is not.
        Assert.Equal((255, 0, 0, 255), raster[1, 1]);
        Assert.Equal((255, 255, 255, 255), raster[2, 2]);
        raster.Triangle(new Vector2(10, 0), new Vector2(20, 0), new Vector2(20, 10), new Color(0, 0, 1, 0.5f));
        // Half of white's 255 is 127.5, cut to 127 for red and green, while blue stays at 255. The
        // pixel lies above the triangle's slanted edge, and (11, 8) below it keeps its white.
        Assert.Equal((127, 127, 255, 255), raster[18, 2]);
        Assert.Equal((255, 255, 255, 255), raster[11, 8]);
    }

    /// <summary>
    /// Dragging left or up enlarges the map: 300 + 100 = 400 wide and 300 + 50 = 350 high. Growth
    /// stops at half the window, 640 by 360, and shrinking stops at MinSize, each side on its own.
    /// </summary>
    [Theory]
    [InlineData(-100, -50, 400, 350)]
    [InlineData(-2000, -2000, 640, 360)]
    [InlineData(500, 500, MapResizeHandle.MinSize, MapResizeHandle.MinSize)]
    public void TheGripResizesTheMapUpToHalfTheWindow(float dx, float dy, float width, float height) =>
        Assert.Equal(new Vector2(width, height), MapResizeHandle.Resized(new Vector2(300, 300), new Vector2(dx, dy), window));

    [Fact]
    public void MOpensTheMapWithTheViewerAndTheDatasetsInTheirViewColoursAndAClickSetsTheTarget()
    {
        var topLeft = MapPanel.TopLeft(window);
        // On the map, 40 pixels west and 30 south of the viewer.
        var clicked = topLeft + (MapPanel.MapSize / 2) + new Vector2(-40, 30);
        // The key comes at frame 2 and the click at frame 8. The test runs 1, 5 and 4 frames, so
        // it sees the map closed, then open and drawn, then clicked.
        using var screen = new ScreenGame($"2 key M\n8 click {(int)clicked.X} {(int)clicked.Y}\n");
        var (view, guide, dataset) = mainWithDataset(screen);
        screen.Frames(1);
        Assert.False(view.SceneObject.ActiveSelf);

        screen.Frames(5);

        var picture = view.image!.Picture!;
        Assert.True(MapPanel.MapSize == new Vector2(picture.Width, picture.Height), $"{picture.Width}x{picture.Height} {view.image.Rect.LocalRect}");
        var projection = view.Projection;
        var centre = MapPanel.MapSize / 2;
        Assert.Equal(MapView.ViewerColor.ToBytes(), picture.GetPixel((int)centre.X, (int)centre.Y).ToBytes());
        // The well, 300 m north: a dot in its style colour where it projects.
        var well = projection.ToPixel(GlobalTransform.TransformPoint(new Vector3(0, 0, 300)));
        // North is up and pixel y grows downwards, so 300 m north is a negative y offset: metres
        // times the scene scale, divided by the units in a pixel.
        Assert.True(Vector2.Distance(centre + new Vector2(0, -300 * GlobalTransform.defaultScale / MapView.StartUnitsPerPixel), well) < 0.01f);
        Assert.Equal(Color.FromBytes(0, 0, 255), picture.GetPixel((int)well.X, (int)well.Y));
        // The pipe, 100 m south, west to east, in the bucket colour it is drawn with in the view.
        var pipe = projection.ToPixel(GlobalTransform.TransformPoint(new Vector3(0, 0, -100)));
        // The pipe runs level across the map, so 20 pixels east of its middle is still on it, and
        // 8 pixels further down is bare background.
        Assert.Equal(Color.FromBytes(255, 128, 0), picture.GetPixel((int)pipe.X + 20, (int)pipe.Y));
        Assert.Equal(MapView.BackgroundColor.ToBytes(), picture.GetPixel((int)pipe.X + 20, (int)pipe.Y + 8).ToBytes());

        screen.Frames(4);
        var place = Assert.IsType<Vector3>(guide.Place);
        // The click lies 40 pixels left and 30 down, which is west and south, so both X and Z are
        // negative. One pixel of tolerance covers the cut of the click's position to whole
        // numbers.
        var expected = GlobalTransform.TransformPoint(new Vector3(0, 0, 0)) + new Vector3(-40, 0, -30) * MapView.StartUnitsPerPixel;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Z), new Vector2(place.X, place.Z)) < MapView.StartUnitsPerPixel, $"{place}");
        Assert.NotNull(dataset);
    }

    /// <summary>
    /// Builds just enough of the main scene for the map. The dataset is instantiated and entered in
    /// activeDatasets before the panels are built, and the guide comes before the map because
    /// MapPanel.Build takes it.
    /// </summary>
    private static (MapView, GuideTarget, Dataset) mainWithDataset(ScreenGame screen)
    {
        Prefabs.Register(screen.Game);
        new SceneObject("Labels");
        var data = new SceneObject("Dataset Container");
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.datasetContainer = data.Transform;
        });
        var identify = new SceneObject("Identify").AddComponent<FeatureIdentify>(f => f.datasetManager = manager);
        // The second number of a point is north and the third is height, so [0, 300, 0] is the
        // place the test looks up as (0, 0, 300).
        var dataset = Dataset.FromJson("""
            {
              "id": "d1",
              "points": [{"name": "Well", "type": "well", "point": [0, 300, 0]}],
              "lines": [{"name": "Pipe", "type": "pipe", "points": [[-200, -100, 1], [200, -100, 1]]}]
            }
            """);
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet(new Dictionary<string, Style>
        {
            ["well"] = new() { color = "#0000ff" },
            ["pipe"] = new() { color = "#ff8000" },
        }), null);
        manager.activeDatasets["d1"] = dataset;
        var guide = GuidePanel.Build(screen.Root, manager);
        return (MapPanel.Build(screen.Root, manager, identify, guide), guide, dataset);
    }
}
