/*
 * Checks when attribute colouring rewrites the colours of built points, lines and shapes, and when
 * it leaves them alone. The constructor builds one dataset, switches on attribute v and runs a
 * frame, so a test starts with the value 10 shown in red. Tests then change the manager's
 * attribute or bucket boundaries, step the game and read the renderers by feature name. Painting a
 * renderer magenta beforehand tells a fresh write from a colour that was merely left there.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Geometry;

public sealed class AttributeColoringTests : IDisposable
{
    private static readonly Color marker = Color.FromBytes(255, 0, 255);
    private static readonly Color style = Color.FromBytes(128, 128, 128);

    private readonly TestGame test = new();
    private readonly DatasetManager manager;
    private readonly Dataset dataset;

    public AttributeColoringTests()
    {
        Prefabs.Register(test.Game);
        new SceneObject("Labels");
        manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        // Values 1 to 10 in five buckets: boundaries 3, 5, 7, 9; the point's 10 is red, its 4 blue under 4 to 10.
        dataset = Dataset.FromJson("""
            {
              "id": "d",
              "points": [
                {"name": "High", "type": "p", "point": [0, 30, 0], "attributes": [{"key": "v", "value": "10"}, {"key": "w", "value": "4"}]},
                {"name": "P1", "type": "p", "point": [5, 30, 0], "attributes": [{"key": "v", "value": "1"}, {"key": "w", "value": "10"}]},
                {"name": "P2", "type": "p", "point": [10, 30, 0], "attributes": [{"key": "v", "value": "2"}]},
                {"name": "P3", "type": "p", "point": [15, 30, 0], "attributes": [{"key": "v", "value": "3"}]},
                {"name": "P4", "type": "p", "point": [20, 30, 0], "attributes": [{"key": "v", "value": "4"}]},
                {"name": "P5", "type": "p", "point": [25, 30, 0], "attributes": [{"key": "v", "value": "5"}]},
                {"name": "P6", "type": "p", "point": [30, 30, 0], "attributes": [{"key": "v", "value": "6"}]},
                {"name": "P7", "type": "p", "point": [35, 30, 0], "attributes": [{"key": "v", "value": "7"}]},
                {"name": "P8", "type": "p", "point": [40, 30, 0], "attributes": [{"key": "v", "value": "8"}]},
                {"name": "P9", "type": "p", "point": [45, 30, 0], "attributes": [{"key": "v", "value": "9"}]}
              ],
              "lines": [{"name": "Pipe", "type": "p", "points": [[0, 60, 1], [20, 60, 1]], "attributes": [{"key": "v", "value": "10"}]}],
              "shapes": [{"name": "Lot", "points": [[[[0, 90, 0], [10, 90, 0], [10, 100, 0], [0, 100, 0]]]], "attributes": [{"key": "v", "value": "10"}]}]
            }
            """);
        manager.activeDatasets[dataset.id!] = dataset;
        dataset.Instantiate(Vector3.Zero, new SceneObject("Data").Transform, new Stylesheet(new Dictionary<string, Style> { ["p"] = new() { color = "#808080" } }), manager);
        test.Frames(3);
        manager.ToggleAttribute("v");
        test.Frames(1);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void AtRestTheColouringWritesNoColours()
    {
        Assert.Equal(Color.Red, pointColor("High"));
        foreach (var handle in test.Game.Scenes.FindObjectsOfType<FeatureHandle>())
        {
            if (handle.SceneObject.GetComponent<MeshRenderer>() is { } mesh)
            {
                mesh.Color = marker;
            }
            if (handle.SceneObject.GetComponent<PolylineRenderer>() is { } line)
            {
                (line.StartColor, line.EndColor) = (marker, marker);
            }
        }

        // Nothing changes during these frames, so a magenta that survives shows that settled
        // colouring is not written again frame after frame.
        test.Frames(3);

        Assert.Equal(marker, pointColor("High"));
        Assert.Equal(marker, feature("Pipe").GetComponent<PolylineRenderer>()!.StartColor);
        Assert.Equal(marker, feature("Lot").GetComponent<MeshRenderer>()!.Color);
    }

    /// <summary>
    /// A row holds a label, a change to the manager and the colour High must then have. With two
    /// buckets its 10 is still in the top one, hence red. Raising the last boundary from 9 to 10
    /// puts it in the fourth bucket, since a value equal to a boundary stays below it, hence
    /// yellow. Boundaries from 20 up leave it in the lowest, blue.
    /// </summary>
    public static TheoryData<string, Action<DatasetManager>, Color> Changes => new()
    {
        { "attribute switched off", m => m.ToggleAttribute("v"), style },
        { "another attribute", m => m.ToggleAttribute("w"), Color.Blue },
        {
            "fewer buckets", m =>
            {
                m.numberOfHistogramBuckets = 2;
                m.CalculateAttributeMinMax("v");
            },
            Color.Red
        },
        { "a boundary changed in place", m => m.quantiles![3] = 10, Color.FromBytes(255, 255, 0) },
        { "boundaries replaced", m => m.quantiles = [20, 30, 40, 50], Color.Blue },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOfTheColouringRecoloursWhatIsShownAlready(string change, Action<DatasetManager> apply, Color expected)
    {
        // The point is red already and one row expects red again; without the marker that row
        // would pass even if nothing were written.
        pointRenderer("High").Color = marker;

        apply(manager);
        test.Frames(1);

        Assert.True(expected == pointColor("High"), $"{change}: {pointColor("High")}, not {expected}");
    }

    /// <summary>
    /// A point returns to its style colour when the attribute is switched off, but a line or shape
    /// keeps its last bucket colour: here blue stays, not the grey of style p.
    /// </summary>
    [Fact]
    public void LinesAndShapesFollowTheAttributeAndKeepTheirLastColourWhenItGoes()
    {
        var line = feature("Pipe").GetComponent<PolylineRenderer>()!;
        var shape = feature("Lot").GetComponent<MeshRenderer>()!;
        Assert.Equal((Color.Red, Color.Red, Color.Red), (line.StartColor, line.EndColor, shape.Color));

        manager.quantiles = [20, 30, 40, 50];
        test.Frames(1);
        Assert.Equal((Color.Blue, Color.Blue, Color.Blue), (line.StartColor, line.EndColor, shape.Color));

        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal((Color.Blue, Color.Blue), (line.StartColor, shape.Color));
    }

    [Fact]
    public void APointSwitchedOffWhileTheColouringChangedShowsTheNewColourWhenItComesBack()
    {
        // Its v of 10 was red and its w of 4 is the lowest of that attribute, so the blue at the
        // end can only come from the change made while it was off.
        var high = feature("High");
        high.SetActive(false);
        test.Frames(1);
        manager.ToggleAttribute("w");
        test.Frames(1);

        high.SetActive(true);
        test.Frames(1);

        Assert.Equal(Color.Blue, pointColor("High"));
    }

    [Fact]
    public void ADatasetBuiltAfterAllOthersWentFollowsTheColouringToo()
    {
        dataset.Destroy();
        test.Frames(2);
        var other = Dataset.FromJson("""{"id": "e", "points": [{"name": "Low", "type": "p", "point": [0, 0, 0], "attributes": [{"key": "v", "value": "1"}]}], "lines": [{"points": [[0, 0, 1], [1, 0, 1]]}]}""");
        // The manager still has v switched on with boundaries 3, 5, 7 and 9, so the value 1 comes
        // out blue, though this dataset is never added to activeDatasets.
        other.Instantiate(Vector3.Zero, new SceneObject("Other").Transform, new Stylesheet([]), manager);
        test.Frames(2);
        Assert.Equal(Color.Blue, pointColor("Low"));

        // The boundaries now all lie below 1, which moves the value from the lowest bucket to the
        // top one.
        manager.quantiles = [-5, -4, -3, -2];
        test.Frames(1);

        Assert.Equal(Color.Red, pointColor("Low"));
    }

    /// <summary>
    /// Single throws unless exactly one handle has the name, so features looked up here need unique
    /// names.
    /// </summary>
    private SceneObject feature(string name) =>
        test.Game.Scenes.FindObjectsOfType<FeatureHandle>().Single(h => h.Feature?.name == name).SceneObject;

    private MeshRenderer pointRenderer(string name) => feature(name).GetComponent<MeshRenderer>()!;

    private Color pointColor(string name) => pointRenderer(name).Color;
}
