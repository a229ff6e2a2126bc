/*
 * Checks that a point's renderer takes its colour from the active attribute and falls back to the
 * style colour. DatasetManager holds the datasets and the active key, place ties a renderer to a
 * record through PointColor, and a frame must run after a toggle before the colour is read.
 */
using Lumera.Data;
using Lumera.Engine;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

namespace Lumera.App.Tests.Geometry;

public sealed class PointColorTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void APointShowsItsBucketColourWhileTheAttributeIsActiveAndItsStyleColourOtherwise()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>();
        var high = point("10");
        var words = point("deep");
        // The numeric values are 10 and 1, so "10" is the top of the range and turns red, while
        // "deep" is no number and stays gray.
        manager.activeDatasets["d"] = new Dataset { points = [high, point("1"), words] };
        var highRenderer = place(high, manager);
        var wordsRenderer = place(words, manager);
        test.Frames(1);
        Assert.Equal(Color.Gray, highRenderer.Color);

        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal(Color.Red, highRenderer.Color);
        Assert.Equal(Color.Gray, wordsRenderer.Color);

        manager.ToggleAttribute("v");
        test.Frames(1);
        Assert.Equal(Color.Gray, highRenderer.Color);
    }

    private static Point point(string value)
    {
        var p = new Point { point = [0, 0, 0], attributes = [new Attribute { key = "v", value = value }] };
        // Builds the lookup from the attributes array; without this call the record would have no
        // value for "v".
        p.OnAfterRead();
        return p;
    }

    private static MeshRenderer place(Point record, DatasetManager manager)
    {
        var o = new SceneObject("Sphere");
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<PointColor>(c =>
        {
            c.point = record;
            c.color = Color.Gray;
            c.datasetManager = manager;
        });
        return renderer;
    }
}
