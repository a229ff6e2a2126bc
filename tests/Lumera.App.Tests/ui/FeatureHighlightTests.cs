/*
 * Checks how the highlight follows the feature chosen in FeatureIdentify: its colour, its label
 * and its return to normal. The constructor builds a small dataset with one well and one pipe, and
 * pick selects a feature the way a viewer would, through a screen pixel. FeatureHighlight holds a
 * reference to the identify component and reacts in later frames, so frames run between an action
 * and its check. The helpers look features up by name in the dataset container.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Ui;

public sealed class FeatureHighlightTests : IDisposable
{
    /// <summary>
    /// These two must match the stylesheet in the constructor: #0000ff is 0, 0, 255 and #ff8000 is
    /// 255, 128, 0.
    /// </summary>
    private static readonly Color pointColor = Color.FromBytes(0, 0, 255);
    private static readonly Color lineColor = Color.FromBytes(255, 128, 0);

    /// <summary>
    /// Field initialisers run from top to bottom, so the game exists before the container object
    /// below is created.
    /// </summary>
    private readonly TestGame test = new();
    private readonly Camera camera;
    private readonly FeatureIdentify identify;
    private readonly FeatureHighlight highlight;
    private readonly Dataset dataset;
    private readonly SceneObject data = new("Dataset Container");

    public FeatureHighlightTests()
    {
        // The prefabs have to be registered before the dataset is instantiated further down.
        Prefabs.Register(test.Game);
        new SceneObject("Labels");
        camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.datasetContainer = data.Transform;
        });
        var panel = new SceneObject("Feature Panel");
        identify = new SceneObject("Identify").AddComponent<FeatureIdentify>(f =>
        {
            f.datasetManager = manager;
            f.panel = panel;
        });
        highlight = new SceneObject("Highlight").AddComponent<FeatureHighlight>(h => h.identify = identify);
        // A well ahead of the eye and a pipe across the view beyond it, both with labels.
        dataset = Dataset.FromJson("""
            {
              "id": "d1",
              "points": [{"name": "Well", "type": "well", "point": [0, 30, 0]}],
              "lines": [{"name": "Pipe", "type": "pipe", "points": [[-20, 60, 1], [20, 60, 1]]}]
            }
            """);
        // Built around the zero origin, so a point's east and north in the JSON become X and Z in
        // metres and its height becomes Y: [0, 30, 0] lies at (0, 0, 30).
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet(new Dictionary<string, Style>
        {
            ["well"] = new() { color = "#0000ff" },
            ["pipe"] = new() { color = "#ff8000" },
        }), null);
        test.Frames(3);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The pipe is picked at X = 10, on its line but off its middle, because the well stands almost
    /// in the line of sight to the middle.
    /// </summary>
    public static TheoryData<string, Vector3> Features => new()
    {
        { "Well", new Vector3(0, 0, 30) },
        { "Pipe", new Vector3(10, 1, 60) },
    };

    [Theory]
    [MemberData(nameof(Features))]
    public void ThePickedFeatureShowsBrighterWithItsLabelHeldUntilThePanelCloses(string name, Vector3 metres)
    {
        // Read before the pick, since highlighting replaces the plate colour and closing must
        // bring this one back.
        var plate = label(name).BackgroundColor;
        pick(metres);
        test.Frames(2);

        Assert.Equal(name, highlight.Highlighted?.Feature?.name);
        Assert.Equal(FeatureHighlight.Brighten(styleColor(name)), drawnColor(name));
        Assert.True(label(name).AlwaysShown);
        Assert.Equal(FeatureHighlight.LabelPlateColor, label(name).BackgroundColor);
        // The feature that was not picked must keep its style colour and its ordinary label.
        var other = name == "Well" ? "Pipe" : "Well";
        Assert.Equal(styleColor(other), drawnColor(other));
        Assert.False(label(other).AlwaysShown);

        identify.Close();
        test.Frames(1);

        Assert.Null(highlight.Highlighted);
        Assert.Equal(styleColor(name), drawnColor(name));
        Assert.False(label(name).AlwaysShown);
        Assert.Equal(plate, label(name).BackgroundColor);
    }

    /// <summary>
    /// Picking the pipe must restore the well without the panel being closed in between. Destroying
    /// the dataset then has to clear the highlight although identify was never told to close.
    /// </summary>
    [Fact]
    public void PickingAnotherFeatureMovesTheHighlightAndADestroyedDatasetLetsItGo()
    {
        pick(new Vector3(0, 0, 30));
        test.Frames(1);
        pick(new Vector3(10, 1, 60));
        test.Frames(1);

        Assert.Equal("Pipe", highlight.Highlighted?.Feature?.name);
        Assert.Equal(styleColor("Well"), drawnColor("Well"));
        Assert.False(label("Well").AlwaysShown);

        dataset.Destroy();
        test.Frames(2);
        Assert.Null(highlight.Highlighted);
    }

    /// <summary>
    /// Three frames run after the change, so the equality also shows that brightening is applied
    /// once to the new colour and does not build up frame by frame. On closing, red must remain,
    /// not the blue from before the pick.
    /// </summary>
    [Fact]
    public void AColourTheFeatureGetsWhileHighlightedIsTheOneBrightenedAndItStaysWhenTheFeatureIsLetGo()
    {
        pick(new Vector3(0, 0, 30));
        test.Frames(2);
        var renderer = handle("Well").SceneObject.GetComponent<MeshRenderer>()!;

        // As the colouring does when the attribute changes.
        renderer.Color = Color.Red;
        test.Frames(3);
        Assert.Equal(FeatureHighlight.Brighten(Color.Red), renderer.Color);

        identify.Close();
        test.Frames(1);
        Assert.Equal(Color.Red, renderer.Color);
    }

    [Fact]
    public void TheIdentifyPanelShowsTheDistanceAndBearingAsTheViewerMoves()
    {
        var text = new SceneObject("Distance").AddComponent<TextView>();
        text.SceneObject.AddComponent<FeatureDistanceText>(d =>
        {
            d.identify = identify;
            d.text = text;
        });
        pick(new Vector3(0, 0, 30));
        test.Frames(1);
        Assert.Equal("30 m · 0° N", text.Text);

        // From (10, 0, 20) the well at (0, 0, 30) lies 10 m west and 10 m north: √200 is about 14
        // m, at 315 degrees. The feature is not picked again, so the text has to follow the
        // camera.
        camera.Transform.Position = GlobalTransform.TransformPoint(new Vector3(10, 0, 20));
        test.Frames(1);
        Assert.Equal("14 m · 315° NW", text.Text);
    }

    /// <summary>
    /// Turns metres into scene coordinates and then into a pixel. The assertion makes a missed pick
    /// fail here instead of in a later, less clear check.
    /// </summary>
    private void pick(Vector3 metres)
    {
        var pixel = camera.ProjectToScreen(GlobalTransform.TransformPoint(metres));
        Assert.NotNull(identify.PickAt(new Vector2(pixel.X, pixel.Y)));
    }

    private static Color styleColor(string name) => name == "Well" ? pointColor : lineColor;

    /// <summary>
    /// A point is drawn by a mesh and a line by a polyline, whose start colour stands for the whole
    /// line here.
    /// </summary>
    private Color drawnColor(string name)
    {
        var feature = handle(name).SceneObject;
        return feature.GetComponent<MeshRenderer>()?.Color ?? feature.GetComponent<PolylineRenderer>()!.StartColor;
    }

    /// <summary>
    /// Single throws when the name is absent or occurs twice, so feature names must be unique
    /// within the container.
    /// </summary>
    private FeatureHandle handle(string name) =>
        data.GetComponentsInChildren<FeatureHandle>().Single(h => h.Feature?.name == name);

    private WorldText label(string name) => handle(name).Label!.GetComponent<WorldText>()!;
}
